namespace Gale;

/// <summary>
/// Keeps one report per distinct exception and writes the changed ones on a pool thread, so a fault that repeats
/// every frame costs the frame a dictionary lookup instead of a file. Writes that pile up while one is in progress
/// are folded into the next: a report is written with its latest count, not once per occurrence. The folder keeps
/// the newest reports only, by the time each was last seen.
/// </summary>
internal sealed class CrashReportWriter(int keep)
{
    private const string Pattern = "crash-*.txt";

    private readonly object gate = new();
    private readonly Dictionary<string, CrashReport> reports = new(StringComparer.Ordinal);
    private readonly HashSet<CrashReport> pending = [];

    // Files of one run share this stamp, so a later run never overwrites an earlier run's counts.
    private readonly string runStamp = $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}";
    private bool draining;

    public void Add(Exception exception, string folder, string appId)
    {
        string key = CrashReport.KeyOf(exception);
        DateTime now = DateTime.UtcNow;
        lock (gate)
        {
            if (!reports.TryGetValue(key, out CrashReport? report))
            {
                report = new CrashReport(key, exception, folder, runStamp, appId, now);
                reports.Add(key, report);
            }

            report.Seen(now);
            ForgetBeyondKeep();
            pending.Add(report);
            if (!draining)
            {
                draining = true;
                _ = Task.Run(Drain);
            }
        }
    }

    /// <summary>Waits until every report added so far is on disk; false when the time ran out first.</summary>
    public bool Flush(TimeSpan timeout)
    {
        DateTime deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (draining)
            {
                TimeSpan left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Forgets every report (the files stay); for tests that start again.</summary>
    public void Clear()
    {
        lock (gate)
        {
            reports.Clear();
            pending.Clear();
        }
    }

    /// <summary>The folder holds at most <c>keep</c> reports, so memory need not hold more either.</summary>
    private void ForgetBeyondKeep()
    {
        if (reports.Count <= keep)
        {
            return;
        }

        CrashReport oldest = reports.Values.MinBy(r => r.LastSeen)!;
        reports.Remove(oldest.Key);
    }

    private void Drain()
    {
        while (true)
        {
            (string Path, string Text, DateTime LastSeen)[] batch;
            lock (gate)
            {
                if (pending.Count == 0)
                {
                    draining = false;
                    Monitor.PulseAll(gate);
                    return;
                }

                batch = [.. pending.OrderBy(r => r.LastSeen).Select(r => (r.FilePath, r.Text(), r.LastSeen))];
                pending.Clear();
            }

            foreach ((string path, string text, DateTime lastSeen) in batch)
            {
                Write(path, text, lastSeen);
            }

            foreach (string folder in batch.Select(b => Path.GetDirectoryName(b.Path)!).Distinct())
            {
                Prune(folder);
            }
        }
    }

    private static void Write(string path, string text, DateTime lastSeen)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);

            // Written aside and moved into place, so a reader never finds half a report. The file's time is the
            // last sighting, which orders the reports for pruning even when many are written within one clock tick.
            string temporary = path + ".tmp";
            File.WriteAllText(temporary, text);
            File.SetLastWriteTimeUtc(temporary, lastSeen);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"crash reporter: could not write {path}: {e.Message}");
        }
    }

    private void Prune(string folder)
    {
        try
        {
            FileInfo[] files = new DirectoryInfo(folder).GetFiles(Pattern);
            if (files.Length <= keep)
            {
                return;
            }

            foreach (FileInfo old in files.OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).Skip(keep))
            {
                old.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"crash reporter: could not prune {folder}: {e.Message}");
        }
    }
}
