using System.Diagnostics;

namespace Tavlimo.TreeDb.Tests.Support;

/// <summary>Marks a test class whose tests mount a small file system of their own (root only).</summary>
public interface INeedSmallDisk;

/// <summary>
/// A file system of a few hundred KiB (a tmpfs mounted for the test), which a test can fill up for real:
/// writes there then fail as on a full disk, with "no space left on device".
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string _filler;

    private SmallDisk(string path)
    {
        Path = path;
        _filler = System.IO.Path.Combine(path, "filler");
    }

    public string Path { get; }

    /// <summary>Why full-disk tests are skipped here, or null when they run (always in CI, which runs as root).</summary>
    public static string? SkipReason =>
        Environment.GetEnvironmentVariable("CI") == "true" || (OperatingSystem.IsLinux() && Environment.UserName == "root")
            ? null
            : "mounting a small file system needs root on Linux; full-disk tests skipped";

    public static SmallDisk Mount(int kib)
    {
        var path = Directory.CreateTempSubdirectory("tavlimo-disk-").FullName;
        Run("mount", "-t", "tmpfs", "-o", $"size={kib}k", "tmpfs", path);
        return new SmallDisk(path);
    }

    /// <summary>Takes every free byte, so that the next write that needs a new block fails.</summary>
    public void Fill()
    {
        using var f = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.None, 0);
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException) { }
    }

    public void Free() => File.Delete(_filler);

    private static void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} failed: {error}");
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        Directory.Delete(Path);
    }
}
