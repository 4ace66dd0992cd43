/*
 * Runs an executable as a child process and hands back its exit code and captured text; `Game` is
 * `Start` with the built program under `dotnet`.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>Starts the built program (or any executable) as a player or a script would, and waits for it.</summary>
static class ProgramRun
{
    public static readonly string game = Path.Combine(AppContext.BaseDirectory, "Tinkertable.dll");

    /// <summary>The game with these arguments; stderr then stdout.</summary>
    public static (int code, string output) Game(string args, IDictionary<string, string>? env = null, int timeoutSeconds = 240) =>
        Start("dotnet", $"\"{game}\" {args}", env, timeoutSeconds);

    public static (int code, string output) Start(string file, string args, IDictionary<string, string>? env = null, int timeoutSeconds = 240)
    {
        // Redirected streams and a changed environment both need `UseShellExecute` off.
        var psi = new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs; one left unread could fill up and block
        // the child until the timeout.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // Killing the whole process tree leaves no grandchild running after the failure.
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(true); Assert.Fail($"{file} {args} ran longer than {timeoutSeconds} s"); }
        return (p.ExitCode, err.Result + output.Result);
    }

    /// <summary>
    /// The GUID gives each call its own folder, so runs share no files.
    /// </summary>
    public static string TempDir(string tag) => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"tt-{tag}-" + Guid.NewGuid().ToString("N"))).FullName;
}
