/*
 * Gathers static helpers that share little beyond this class: text reading, time stamps, click
 * limiting, number parsing, screen unit conversion, ray tests, ANSI pointers, nested dictionary
 * reads and folder listing. Three jobs keep state in RunData, reached through S: accepted click
 * times, the list a folder walk fills, and the debug-line listeners. The ray tests turn a screen
 * or world point into a ray and leave the decision to HitsObject. The dictionary readers all walk
 * through ReadDictObjectByKeys and then convert what it finds. QueryAllFilePaths is the entry to
 * the folder walk, as it empties the shared list first.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.Bridge;

/// <summary>Small helpers of the native library: text reads, date stamps, a click debounce, parsing, unit conversion, ray tests.</summary>
public static class ZVEngineHelper
{
    /// <summary>The click debounce's last times (the clock starts again with every run), the file query's list and the debug-line listeners.</summary>
    private sealed class RunData
    {
        /// <summary>
        /// Seconds since startup at the last accepted click, by key; rejected clicks leave it
        /// unchanged.
        /// </summary>
        public readonly Dictionary<string, float> CanClickLastTimeMap = new(StringComparer.Ordinal);
        /// <summary>
        /// Filled by RecursionDirToFilePaths across its nested calls and emptied only by
        /// QueryAllFilePaths.
        /// </summary>
        public readonly List<string> FilePaths = new();
        public Action<Vector3, Vector3, Color>? DebugLine;
    }

    private static RunData S => RunState.Get<RunData>();

    /// <summary>Dots per inch of the screen; 0 when the device does not say (conversions then change nothing).</summary>
    public static Func<float> ScreenDpi = () => 0f;

    /// <summary>Receives debug lines (start, end, colour); nothing draws them unless a tool listens.</summary>
    public static event Action<Vector3, Vector3, Color>? DebugLine
    {
        add => S.DebugLine += value;
        remove => S.DebugLine -= value;
    }

    /// <summary>
    /// A path with "://" goes through a web request that blocks the caller for up to 10 s; other
    /// paths are read from disk. An empty answer can mean a failed request, a missing file or a
    /// file without text.
    /// </summary>
    public static string ReadFileAllText(string path, Encoding? encoding = null)
    {
        encoding ??= Encoding.UTF8;
        if (path.Contains("://", StringComparison.Ordinal))
        {
            using var request = WebRequest.Get(path);
            request.Timeout = TimeSpan.FromSeconds(10);
            request.SendBlocking();
            return request.Result == WebRequestResult.Success && request.Data != null ? encoding.GetString(request.Data) : "";
        }
        if (!File.Exists(path))
        {
            Log.Error("File not exist at: " + path);
            return "";
        }
        // ReadAllText lets a byte order mark override the encoding, while GetString above uses the
        // given encoding as it is. Read errors other than a missing file reach the caller as
        // exceptions.
        return File.ReadAllText(path, encoding);
    }

    public static string GetSystemYMDHMS() => DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
    public static string GetSystemYMD() => DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>
    /// From 0 to count - 1; 0 gives 0 and a negative count throws.
    /// </summary>
    public static int RandomInt(int count) => Random.Shared.Next(count);

    public static bool CanClick(float seconds) => CanClick("_default_", seconds);

    /// <summary>True at the first call for a key and when more than <paramref name="seconds"/> passed since the last accepted one.</summary>
    public static bool CanClick(string key, float seconds)
    {
        var now = (float)Time.RealtimeSinceStartup;
        // The gap must be strictly longer than the limit, and it is measured from the last
        // accepted click, so steady tapping still gets through. With 0.5 s and a click accepted at
        // 10.0, one at 10.4 is refused and one at 10.6 is accepted.
        if (!S.CanClickLastTimeMap.TryGetValue(key, out var last) || now - last > seconds)
        {
            S.CanClickLastTimeMap[key] = now;
            return true;
        }
        return false;
    }

    /// <summary>"(x,y)" into two floats; the zero vector when the comma is missing or first.</summary>
    public static Vector2 ParsePositionString(string text)
    {
        var comma = text.IndexOf(',');
        // A comma at index 0 leaves no room for the opening parenthesis, and the range 1..0 below
        // would throw.
        if (comma <= 0) return Vector2.Zero;
        // The first and last characters are dropped unchecked: "(12,-3.5)" has its comma at 3 and
        // gives "12" and "-3.5".
        return new Vector2(ParseFloat(text[1..comma]), ParseFloat(text[(comma + 1)..^1]));
    }

    public static Vector2 ParseVector2String(string text)
    {
        var p = Parts(text, 2);
        return new Vector2(p[0], p[1]);
    }

    public static Vector3 ParseVector3String(string text)
    {
        var p = Parts(text, 3);
        return new Vector3(p[0], p[1], p[2]);
    }

    /// <summary>The numbers of "(a, b, c)": between the parenthesis and each ", " separator.</summary>
    private static float[] Parts(string text, int count)
    {
        // Starts as zeros, so missing numbers stay 0: "(1, 2)" read as three numbers gives 1, 2,
        // 0. Surplus pieces are ignored.
        var result = new float[count];
        // Cutting off both ends needs two characters; shorter text counts as empty.
        var inner = text.Length >= 2 ? text[1..^1] : "";
        var pieces = inner.Split(", ");
        for (var i = 0; i < count && i < pieces.Length; i++) result[i] = ParseFloat(pieces[i]);
        return result;
    }

    /// <summary>
    /// The invariant culture keeps "." as the decimal point whatever the device language; text that
    /// is not a number becomes 0.
    /// </summary>
    private static float ParseFloat(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;

    /// <summary>
    /// One dp is one pixel at 160 dpi, so at 320 dpi 10 dp become 20 pixels.
    /// </summary>
    public static float Dp2Pixel(float dp) { var dpi = ScreenDpi(); return dpi == 0 ? dp : dp * dpi / 160f; }
    public static Vector2 Dp2Pixel(Vector2 dp) { var dpi = ScreenDpi(); return dpi == 0 ? dp : dp * (dpi / 160f); }
    public static Vector3 Dp2Pixel(Vector3 dp) { var dpi = ScreenDpi(); return dpi == 0 ? dp : dp * (dpi / 160f); }
    /// <summary>
    /// The inverse of Dp2Pixel: at 320 dpi 20 pixels become 10 dp. The zero test also keeps the
    /// division valid.
    /// </summary>
    public static float Pixel2Dp(float px) { var dpi = ScreenDpi(); return dpi == 0 ? px : px * 160f / dpi; }
    public static Vector2 Pixel2Dp(Vector2 px) { var dpi = ScreenDpi(); return dpi == 0 ? px : px * (160f / dpi); }
    public static Vector3 Pixel2Dp(Vector3 px) { var dpi = ScreenDpi(); return dpi == 0 ? px : px * (160f / dpi); }

    public static bool ScreenPointRaycastClosestPoint(Vector2 screen, out RaycastHit hit, int layerMask = Physics.DefaultRaycastLayers,
        float distance = float.PositiveInfinity, Camera? camera = null)
    {
        hit = default;
        // Only this ray test falls back to the main camera by itself; the overloads below that
        // take a camera answer false when it is null.
        camera ??= Camera.Main;
        if (camera == null) return false;
        return Physics.Raycast(camera.ScreenPointToRay(screen), out hit, distance, layerMask);
    }

    public static bool IsScreenPointHitGameObject(Vector2 screen, SceneObject target, Camera? camera, out RaycastHit hit, bool allHits)
    {
        hit = default;
        if (camera == null) return false;
        return HitsObject(camera.ScreenPointToRay(screen), target, out hit, allHits);
    }

    public static bool IsScreenPointHitGameObject(Vector2 screen, SceneObject target, bool allHits = false) =>
        IsScreenPointHitGameObject(screen, target, Camera.Main, out _, allHits);

    public static bool IsWorldPointHitGameObject(Vector3 world, SceneObject target, Camera? camera, out RaycastHit hit, bool allHits)
    {
        hit = default;
        if (camera == null) return false;
        var origin = camera.Transform.Position;
        // The world point only sets the direction: no distance is passed, so the ray is not told
        // to stop at the point.
        return HitsObject(new Ray(origin, world - origin), target, out hit, allHits);
    }

    public static bool IsWorldPointHitGameObject(Vector3 world, SceneObject target, bool allHits = false) =>
        IsWorldPointHitGameObject(world, target, Camera.Main, out _, allHits);

    private static bool HitsObject(Ray ray, SceneObject target, out RaycastHit hit, bool allHits)
    {
        hit = default;
        if (!allHits)
        {
            if (!Physics.Raycast(ray, out var first)) return false;
            // Set before the comparison, so when another object is in front the answer is false
            // but hit still describes that object.
            hit = first;
            // The collider must sit on the target itself; one on a child object does not count.
            return first.Collider != null && first.Collider.SceneObject == target;
        }
        // Here objects in front do not block the target; without a match hit stays at its default.
        foreach (var h in Physics.RaycastAll(ray))
        {
            if (h.Collider == null || h.Collider.SceneObject != target) continue;
            hit = h;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The caller owns this unmanaged memory and must hand it to ReleaseAnsi once; AnsiToStr copies
    /// the text without freeing it.
    /// </summary>
    public static IntPtr CreateAnsi(string text) => Marshal.StringToHGlobalAnsi(text);
    public static void ReleaseAnsi(IntPtr pointer) { if (pointer != IntPtr.Zero) Marshal.FreeHGlobal(pointer); }
    public static string AnsiToStr(IntPtr pointer) => Marshal.PtrToStringAnsi(pointer) ?? "";

    /// <summary>The twelve edges of a box, as debug lines.</summary>
    public static void DebugDrawBounds(Bounds box, Color? color = null)
    {
        var c = color ?? Color.White;
        var min = box.Min;
        var max = box.Max;
        // The bits of a corner's number choose max over min: 1 for X, 2 for Y, 4 for Z. Corner 5
        // (4 + 1) is max X, min Y, max Z.
        Vector3 P(int i) => new((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        // Each corner is joined only to those with one more bit set, so no edge is drawn twice:
        // corner 0 goes to 1, 2 and 4, corner 7 to none.
        for (var i = 0; i < 8; i++)
            for (var bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) S.DebugLine?.Invoke(P(i), P(i | bit), c);
    }

    /// <summary>
    /// Goes one level down per key; without keys it returns the root. A missing key and a stored
    /// null both give null.
    /// </summary>
    public static object? ReadDictObjectByKeys(object? root, params string[] keys)
    {
        var current = root;
        foreach (var key in keys)
        {
            // A Dictionary<string, int> is not an IDictionary<string, object>, so such typed
            // dictionaries are read through the non-generic interface further down.
            if (current is IDictionary<string, object?> d1) { if (!d1.TryGetValue(key, out current)) return null; }
            else if (current is IDictionary<string, object> d2) { if (!d2.TryGetValue(key, out var v)) return null; current = v; }
            else if (current is System.Collections.IDictionary d3) { if (!d3.Contains(key)) return null; current = d3[key]; }
            else return null;
        }
        return current;
    }

    public static string? ReadDictStringByKeys(object? root, params string[] keys) => ReadDictObjectByKeys(root, keys)?.ToString();

    /// <summary>
    /// A missing value gives 0, but text that is not a number throws.
    /// </summary>
    public static float ReadDictFloatByKeys(object? root, params string[] keys) =>
        Convert.ToSingle(ReadDictObjectByKeys(root, keys) ?? 0f, CultureInfo.InvariantCulture);

    /// <summary>
    /// Fractions round to the nearest whole number, halves to the even one: 2.5 gives 2 and 3.5
    /// gives 4.
    /// </summary>
    public static int ReadDictIntByKeys(object? root, params string[] keys) =>
        Convert.ToInt32(ReadDictObjectByKeys(root, keys) ?? 0, CultureInfo.InvariantCulture);

    /// <summary>
    /// Compares the end of the whole path, so ".tmp" excludes "a/.tmp" and "a/old.tmp" alike.
    /// </summary>
    public static bool IsDirTestPassed(string folder, params string[]? excludedEndings) =>
        excludedEndings == null || excludedEndings.Length == 0 || !excludedEndings.Any(e => folder.EndsWith(e, StringComparison.Ordinal));

    /// <summary>
    /// Adds to the shared list without clearing it; an excluded folder is skipped with everything
    /// below it.
    /// </summary>
    public static void RecursionDirToFilePaths(string root, bool withMetaFiles, params string[]? excludedEndings)
    {
        if (!Directory.Exists(root) || !IsDirTestPassed(root, excludedEndings)) return;
        // Sorting makes the order independent of the file system; a folder's own files come before
        // those of its subfolders.
        foreach (var file in Directory.GetFiles(root).Order(StringComparer.Ordinal))
        {
            var isMeta = file.EndsWith(".meta", StringComparison.Ordinal);
            // A .meta file that belongs to a folder is left out even when meta files are wanted:
            // "Art.meta" beside a folder "Art" goes, "a.png.meta" stays.
            if (isMeta && (!withMetaFiles || Directory.Exists(file[..^".meta".Length]))) continue;
            S.FilePaths.Add(file);
        }
        foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
            RecursionDirToFilePaths(dir, withMetaFiles, excludedEndings);
    }

    public static List<string> QueryAllFilePaths(string root, bool withMetaFiles, params string[]? excludedEndings)
    {
        S.FilePaths.Clear();
        RecursionDirToFilePaths(root, withMetaFiles, excludedEndings);
        // A copy: callers keeping an earlier answer must not see it emptied by the next query.
        return new List<string>(S.FilePaths);
    }
}
