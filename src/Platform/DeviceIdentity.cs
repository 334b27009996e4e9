using Tintaloo.Engine;

namespace Tintaloo.Platform;

/// <summary>The device id the platform side reports: a GUID made on first use and kept in "PlatformDeviceId.txt".</summary>
public static class DeviceIdentity
{
    public const string FileName = "PlatformDeviceId.txt";

    public static string LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (Guid.TryParse(kept, out _)) return kept;
                Log.Error($"The device id in '{path}' is not a GUID; a new one is made.");
            }
            var made = Guid.NewGuid().ToString("D");
            Directory.CreateDirectory(folder);
            var temp = path + ".tmp";
            File.WriteAllText(temp, made);
            File.Move(temp, path, overwrite: true);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a place to keep it, the engine's stable machine id still gives the same answer every run.
            Log.Warning($"The device id could not be kept in '{path}': {e.Message}");
            return Application.DeviceId;
        }
    }
}
