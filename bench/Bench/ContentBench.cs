/*
 * Writes 10,000 random files and a matching list of path and MD5 lines to a temporary folder, then
 * times GameManager.ScanForUpdates against PlainHashes over the same files. The two alternate for
 * five rounds and the fastest time of each is compared. The folder and the changed Application
 * state are cleaned up in the finally block, also when the scan check throws.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Gale;

namespace Bench;

/// <summary>
/// The update's scan of a content list whose 10,000 files all match, against the plain reading and hashing of the
/// same files in one loop: what the scan adds (splitting the list, folder and file tests) should cost little.
/// </summary>
public static class ContentBench
{
    private const int FileCount = 10_000;

    public static void Run()
    {
        string root = Directory.CreateTempSubdirectory("content-bench").FullName.Replace('\\', '/');
        try
        {
            Application.ResetForTests();
            Application.PersistentDataPath = root;
            string[] paths = new string[FileCount];
            var list = new StringBuilder();
            // The fixed seed gives the same sizes and contents on every run with the same runtime;
            // sizes lie between 1,024 and 9,215 bytes.
            var random = new Random(1);
            for (int i = 0; i < FileCount; i++)
            {
                // Content roots hold scripts and bundles of a few kilobytes in a few dozen folders.
                paths[i] = $"d{i % 40}/f{i}.bin";
                byte[] bytes = new byte[1024 + random.Next(8 * 1024)];
                random.NextBytes(bytes);
                Directory.CreateDirectory(root + "/d" + (i % 40));
                File.WriteAllBytes(root + "/" + paths[i], bytes);
                list.Append(paths[i]).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('\n');
            }

            string serverList = list.ToString();
            long totalBytes = paths.Sum(p => new FileInfo(root + "/" + p).Length);

            // The minimum drops rounds slowed by a cold file cache or other work on the machine.
            double plain = double.MaxValue;
            double scan = double.MaxValue;
            for (int round = 0; round < 5; round++)
            {
                plain = System.Math.Min(plain, Time(() => PlainHashes(root, paths)));
                scan = System.Math.Min(scan, Time(() =>
                {
                    // The pattern rejects null as well as a list with entries, so a scan that
                    // gives no result cannot pass as a fast one.
                    if (GameManager.ScanForUpdates(serverList, new ContentRoot(root)) is not { Count: 0 })
                    {
                        throw new InvalidOperationException("every file matches, so the scan must list none");
                    }
                }));
            }

            double mb = totalBytes / 1e6;
            Console.WriteLine($"content: plain MD5 loop      {mb / plain,10:F1} MB/s ({plain * 1e3:F1} ms for {FileCount:N0} files, {mb:F1} MB)");
            Console.WriteLine($"content: update scan         {mb / scan,10:F1} MB/s ({scan * 1e3:F1} ms)");
            // Both sides cover the same bytes, so the ratio of throughputs is the inverse ratio of
            // times: 1.0 s plain and 1.25 s scan give 0.80.
            Measure.Ratio("content: scan / plain MD5 throughput", plain / scan, ">= 0.9");
        }
        finally
        {
            Application.ResetForTests();
            Directory.Delete(root, true);
        }
    }

    private static void PlainHashes(string root, string[] paths)
    {
        foreach (string p in paths)
        {
            _ = MD5.HashData(File.ReadAllBytes(root + "/" + p));
        }
    }

    private static double Time(Action run)
    {
        long t0 = Stopwatch.GetTimestamp();
        run();
        return Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }
}
