/*
 * Records the sound of headless runs and checks the files' exact length, that two equal runs give
 * equal bytes, and that something is heard. A path in a missing directory must stop the program
 * instead.
 */
namespace App.Tests;

/// <summary>--audio-out: the mixed sound of a run as a WAV file; headless, the same every time.</summary>
public class AudioOutTests
{
    const int HeaderBytes = 58, FrameBytes = 8;

    [Fact]
    public void AHeadlessRunWritesEachFramesSamplesAndTheSameFileEveryTime()
    {
        var files = new byte[2][];
        for (int run = 0; run < 2; run++)
        {
            string data = AppRunTests.TempDir();
            string wav = Path.Combine(data, "out.wav");
            var (code, err) = AppRunTests.Run($"--headless --autoplay --frames 480 --audio-out \"{wav}\" --data-dir \"{data}\"");
            Assert.True(code == 0, $"exit {code}: {err}");
            files[run] = File.ReadAllBytes(wav);
        }
        // 480 frames of 800 sample frames at 8 bytes make 3,072,000 bytes, and the header brings
        // that to 3,072,058.
        Assert.Equal(HeaderBytes + 480 * 800 * FrameBytes, files[0].Length);
        Assert.Equal(files[0], files[1]);
        var samples = new float[(files[0].Length - HeaderBytes) / 4];
        Buffer.BlockCopy(files[0], HeaderBytes, samples, 0, samples.Length * 4);
        // Two silent files would pass the checks above, so one sample at least must exceed 0.01.
        Assert.Contains(samples, s => Math.Abs(s) > 0.01f);
    }

    [Fact]
    public void AnAudioFileThatCannotBeWrittenStopsTheProgramWithExitCode2()
    {
        string data = AppRunTests.TempDir();
        string wav = Path.Combine(data, "no-such-dir", "out.wav");
        var (code, err) = AppRunTests.Run($"--headless --frames 3 --audio-out \"{wav}\" --data-dir \"{data}\"");
        Assert.Equal(2, code);
        Assert.Contains("can't write the audio file", err);
    }
}
