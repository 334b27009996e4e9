/*
 * Builds the config tables from the authored rows, serializes each one once, and times four ways
 * of consuming the same bytes: the game's Reload, BinaryFormatter, the bare NRBF decoder, and the
 * decoder with the values read by name. Run does the preparation first, so the timed delegates
 * only capture finished arrays. Each round then passes the four delegates to Time in turn, and
 * Median reduces each series to one figure. The reloads find their bytes only because Run has put
 * them into the resource store after creating the headless host.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.Serialization.Formatters.Binary;
using Tintaloo.ContentBuilder.Tables;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Tables.Compat;

namespace Tintaloo.Benchmarks;

/// <summary>
/// Load time of all fifteen config tables from the authored rows: the game's load (resource lookup, safe decode,
/// rows filled) against .NET's own serializer deserializing the same bytes.
/// </summary>
public static class ConfigTableLoad
{
    /// <summary>
    /// Needs at least one round: Median reads an element of the sorted times, and an empty array
    /// has none.
    /// </summary>
    public static void Run(int rounds)
    {
        var errors = new List<string>();
        var tables = ConfigTablesStep.Load(ContentConfig(), errors.Add);
        // Load reports problems through the callback, so the list has to be checked before the
        // tables are used. Only the first message is printed, and nothing is measured.
        if (errors.Count > 0)
        {
            Console.WriteLine("config tables: the authored rows do not build: " + errors[0]);
            return;
        }
        // ToArray forces the serialization here, once; a lazy sequence would write the streams
        // again on each enumeration and add that to the timings.
        var streams = tables.Select(ConfigTableStreamWriter.Write).ToArray();

        using var host = new HeadlessHost();
        Resources.Store.AddMemory("SettingAsset.json", "{}");
        for (var i = 0; i < tables.Count; i++) Resources.Store.AddMemory($"Config/{tables[i].TableName}.bytes", streams[i]);
        // FlattenHierarchy lets the lookup find a public static Reload declared on a base class.
        // Binding delegates now keeps reflection out of the timed loop, and a table without the
        // method fails here.
        var reloads = ConfigTables.All
            .Select(t => t.GetMethod("Reload", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)!.CreateDelegate<Action<string>>())
            .ToArray();
        // These paths come from the type's name, while the bytes were stored under TableName, so
        // the two have to agree. The ".bytes" ending is left off when loading.
        var paths = ConfigTables.All.Select(t => "Config/" + t.Name).ToArray();
        var binder = CompatTypes.Shared.Binder;

        Action ours = () =>
        {
            for (var i = 0; i < reloads.Length; i++) reloads[i](paths[i]);
        };
        // The safe decoder alone on the same bytes: the floor under our load, whatever turns records into rows.
        Action decodeOnly = () =>
        {
            foreach (var bytes in streams) System.Formats.Nrbf.NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes, writable: false));
        };
        // The decoder plus reading every value of every row by its member name, the only way the library gives
        // them: the floor of any load that keeps it as the reader.
        var members = tables.Select(t => t.ArrayMembers).ToArray();
        Action decodeAndRead = () =>
        {
            for (var i = 0; i < streams.Length; i++)
            {
                var root = System.Formats.Nrbf.NrbfDecoder.DecodeClassRecord(new MemoryStream(streams[i], writable: false));
                foreach (var member in members[i])
                {
                    // Members that are null or not an array of records, such as an array of
                    // primitives, fail this pattern and are passed over.
                    if (root.GetRawValue(member) is not System.Formats.Nrbf.SZArrayRecord<System.Formats.Nrbf.SerializationRecord> array) continue;
                    // A null element fails the type test below, so only real rows have their
                    // values read.
                    foreach (var record in array.GetArray())
                        if (record is System.Formats.Nrbf.ClassRecord row)
                            foreach (var name in row.MemberNames) row.GetRawValue(name);
                }
            }
        };
        Action compat = () =>
        {
#pragma warning disable SYSLIB0011
            // One formatter serves all streams of a pass, so its construction is counted once per
            // load of the whole set.
            var formatter = new BinaryFormatter { Binder = binder };
            foreach (var bytes in streams) formatter.Deserialize(new MemoryStream(bytes));
#pragma warning restore SYSLIB0011
        };

        // Warm both up long enough for the JIT's optimized tier to take over, as it has in a running game.
        var warmUp = Stopwatch.StartNew();
        // The clock is checked only between full passes, so the 1500 ms are shared by the four
        // loads and may be overrun by one pass.
        while (warmUp.ElapsedMilliseconds < 1500)
        {
            ours();
            compat();
            decodeOnly();
            decodeAndRead();
        }
        // Rounds alternate so that load from other processes hits both alike; medians drop the outliers.
        var oursMs = new double[rounds];
        var compatMs = new double[rounds];
        var decodeMs = new double[rounds];
        var readMs = new double[rounds];
        long oursBytes = 0, compatBytes = 0;
        for (var r = 0; r < rounds; r++)
        {
            (oursMs[r], var a) = Time(ours);
            (compatMs[r], var b) = Time(compat);
            (decodeMs[r], _) = Time(decodeOnly);
            (readMs[r], _) = Time(decodeAndRead);
            // Allocation is summed and later divided by the rounds, giving a mean, while the times
            // are reported as medians.
            oursBytes += a;
            compatBytes += b;
        }
        var oursMedian = Median(oursMs);
        var compatMedian = Median(compatMs);
        var decodeMedian = Median(decodeMs);
        var readMedian = Median(readMs);

        var size = streams.Sum(s => s.Length);
        Console.WriteLine($"config tables: 15 tables, {tables.Sum(RowCount)} rows, {size / 1024.0:F1} KiB, median of {rounds} loads of all: " +
                          $"ours {oursMedian:F3} ms ({oursBytes / 1024.0 / rounds:F0} KiB allocated), " +
                          $"compat deserializer {compatMedian:F3} ms ({compatBytes / 1024.0 / rounds:F0} KiB allocated); " +
                          $"ours is {compatMedian / oursMedian:F2}x as fast; the safe decoder alone takes {decodeMedian:F3} ms");
        // The ratio is reference over ours, so above 1 means faster: 6 ms against 2 ms gives 3.00
        // and meets the goal of 2.
        GoalRow.Print("config tables decoded from their binary form", GoalRow.Ms(oursMedian), "compat deserializer " + GoalRow.Ms(compatMedian),
            compatMedian / oursMedian, ">= 2x as fast", compatMedian / oursMedian >= 2);
        GoalRow.Print("  the safe decoder alone", GoalRow.Ms(decodeMedian), "compat deserializer " + GoalRow.Ms(compatMedian),
            compatMedian / decodeMedian, "(a floor)", compatMedian / decodeMedian >= 2);
        GoalRow.Print("  the decoder + every value read by name (the floor)", GoalRow.Ms(readMedian), "compat deserializer " + GoalRow.Ms(compatMedian),
            compatMedian / readMedian, "(the floor)", compatMedian / readMedian >= 2);
    }

    private static (double Ms, long Bytes) Time(Action load)
    {
        // The counter covers the current thread only, so work a load hands to another thread would
        // not show up in the bytes.
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        load();
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return (ms, GC.GetAllocatedBytesForCurrentThread() - allocBefore);
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, leaving the caller's array in round order. With an even count the upper of
        // the two middle values is taken: 1500 rounds give index 750.
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// A table may hold several row arrays, so the count adds up the rows behind each array member.
    /// </summary>
    private static int RowCount(IConfigTable table) =>
        Enumerable.Range(0, table.ArrayMembers.Count).Sum(m => table.GetRows(m).Length);

    private static string ContentConfig()
    {
        // Climbs from the build output folder towards the drive root, so the benchmark runs from
        // any depth below the repository. Parent is null at the root, which ends the loop and
        // leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "config");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/config not found above " + AppContext.BaseDirectory);
    }
}
