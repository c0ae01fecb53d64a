/*
 * Measures how the cost of loading one bundle grows with the number of bundles it reaches through
 * its dependencies. Run calls Load with 1,000 and then 10,000 bundles for each shape, and prints
 * both results and their ratios. Load writes the bundles and a manifest to a temporary directory,
 * starts a fresh player with a resource manager, and measures only the first LoadAssetBundle call.
 * Application holds static state, so Load resets it on entry and on exit, and loads must run one
 * after another.
 */
using System.Diagnostics;
using Gale;

namespace Bench;

/// <summary>
/// Loading one bundle that pulls in thousands of others through the manifest, as a chain (each depends on the next)
/// and as a cycle (the last depends on the first). Ten times the bundles should cost about ten times as much: the
/// ratio of 10,000 to 1,000 bundles tells a linear load (10) from a quadratic one (100).
/// </summary>
public static class BundleBench
{
    public static void Run()
    {
        foreach (string shape in new[] { "chain", "cycle" })
        {
            (double small, long smallBytes) = Load(shape, 1_000);
            (double large, long largeBytes) = Load(shape, 10_000);
            Console.WriteLine($"bundles: {shape,-5} of  1,000 {small * 1e3,9:F1} ms {smallBytes / 1e6,9:F1} MB allocated");
            Console.WriteLine($"bundles: {shape,-5} of 10,000 {large * 1e3,9:F1} ms {largeBytes / 1e6,9:F1} MB allocated");
            Measure.Ratio($"bundles: {shape} time, 10,000 / 1,000", large / small, "<= 15 (linear 10, quadratic 100)");
            Measure.Ratio($"bundles: {shape} allocation, 10,000 / 1,000", largeBytes / (double)smallBytes, "<= 15");
        }
    }

    private static (double Seconds, long Bytes) Load(string shape, int count)
    {
        string persistent = Directory.CreateTempSubdirectory("bundle-bench").FullName.Replace('\\', '/');
        try
        {
            Application.ResetForTests();
            Application.PersistentDataPath = persistent;
            string root = Define.DataPath;
            Directory.CreateDirectory(root);
            byte[] bundle = new BundleWriter("b").AddText("note.txt", "n").ToArray();
            var dependencies = new Dictionary<string, IReadOnlyList<string>>();
            for (int i = 0; i < count; i++)
            {
                File.WriteAllBytes($"{root}/b{i}.vorla3d", bundle);
                bool last = i == count - 1;
                // With 1,000 bundles, b0 lists b1 and so on up to b999, which lists nothing in a
                // chain and b0 in a cycle.
                dependencies[$"b{i}.vorla3d"] = last && shape == "chain" ? [] : [$"b{(last ? 0 : i + 1)}.vorla3d"];
            }

            File.WriteAllBytes(root + "/Android", BundleWriter.BuildManifestBundle("Android", dependencies));
            Player.Reset();
            ResourceManager manager = new GameObject("GameManager").AddComponent<ResourceManager>();
            manager.OnInit();

            // Collecting first makes it less likely that garbage from the setup is collected
            // inside the timed span. The byte counter covers this thread alone.
            GC.Collect();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            _ = manager.LoadAssetBundle("b0") ?? throw new InvalidOperationException("the first bundle did not load");
            double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            // Runs after both figures are taken, so this check adds nothing to them.
            if (manager.LoadAssetBundle($"b{count - 1}") is null)
            {
                throw new InvalidOperationException("the last bundle of the " + shape + " was not loaded with the first");
            }

            return (seconds, bytes);
        }
        finally
        {
            // Runs on failure too, so a load that throws leaves neither its settings nor its
            // directory behind.
            Application.ResetForTests();
            Directory.Delete(persistent, true);
        }
    }
}
