/*
 * Builds each output frame from the source frames around its position, weighted by Sinc times
 * Blackman and divided by the sum of the weights. Interleaved channels are filtered separately
 * with the same weights. The input is only read, and the result is a new array.
 */
namespace Engine.Audio;

/// <summary>Load-time sample-rate conversion by a Blackman-windowed sinc; quality over speed, it never runs while mixing.</summary>
internal static class Resampler
{
    const int HalfTaps = 16;

    public static float[] Resample(float[] input, int channels, int fromRate, int toRate)
    {
        long inFrames = input.Length / channels;
        long outFrames = (long)Math.Round(inFrames * (double)toRate / fromRate);
        if (outFrames > int.MaxValue / channels) throw new InvalidDataException($"clip too long to resample: {outFrames} frames");
        var output = new float[outFrames * channels];
        double step = (double)fromRate / toRate;
        // below the source rate the kernel widens so that the new Nyquist limit cuts off
        double cutoff = Math.Min(1.0, (double)toRate / fromRate);
        // Halving the rate gives a cutoff of 0.5, so 32 frames on each side instead of 16.
        int half = (int)Math.Ceiling(HalfTaps / cutoff);
        for (long o = 0; o < outFrames; o++)
        {
            double center = o * step;
            // The span is 2 * half frames: center 10.25 with half 16 gives frames -5 to 26.
            long first = (long)Math.Floor(center) - half + 1, last = (long)Math.Floor(center) + half;
            for (int c = 0; c < channels; c++)
            {
                double sum = 0, weight = 0;
                for (long i = first; i <= last; i++)
                {
                    double x = (i - center) * cutoff;
                    double w = Sinc(x) * Blackman((i - center) / half);
                    weight += w;
                    // Frames outside the clip add weight but no signal, so they count as silence
                    // and aren't made up for.
                    if (i >= 0 && i < inFrames) sum += w * input[i * channels + c];
                }
                output[o * channels + c] = (float)(weight != 0 ? sum / weight : 0);
            }
        }
        return output;
    }

    static double Sinc(double x) => Math.Abs(x) < 1e-9 ? 1.0 : Math.Sin(Math.PI * x) / (Math.PI * x);

    static double Blackman(double t)
    {
        if (t <= -1 || t >= 1) return 0;
        double a = Math.PI * (t + 1);
        return 0.42 - 0.5 * Math.Cos(a) + 0.08 * Math.Cos(2 * a);
    }
}
