using System.Globalization;
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Framework;
using DollController = Tintaloo.Game.Doll.Doll;

namespace Tintaloo.WindowSamples;

/// <summary>
/// Six dolls of the doll table, one of each area in turn, each in front of its own background with some parts recoloured,
/// drawn by the doll's own camera as the game shows it ("--dolls-sample FOLDER"): "doll-1.png" to "doll-6.png", and
/// "dolls.txt" naming the doll, background and colours of each shot. Dolls whose model is not packaged are skipped;
/// when fewer than six are packaged, the packaged ones come again with other backgrounds and colours.
/// </summary>
internal static class DollsSample
{
    private const int Shots = 6;
    private const double GiveUpSeconds = 180;

    // Colours handed to a few parts of each doll, and which parts get them.
    private static readonly string[][] Recolours =
    [
        ["Solid:002", "Solid:005"],
        ["Solid:004", "Solid:001"],
        ["Solid:006", "Solid:003"],
        ["Solid:007", "Solid:002"],
        ["Solid:003", "Solid:006"],
        ["Solid:005", "Solid:004"],
    ];
    private static readonly int[][] RecolouredParts = [[0, 9], [2, 10], [0, 2], [9, 10], [2, 0], [10, 9]];

    public static int Run(RaylibHost host, string folder)
    {
        Directory.CreateDirectory(folder);
        RenderSettings.AmbientLight = new Color(0.55f, 0.52f, 0.56f);
        var light = new SceneObject("Light");
        light.Transform.Rotation = new Quaternion(0.301269f, -0.21163f, 0.068763f, 0.927212f);
        light.AddComponent<Light>().Intensity = 0.85f;
        _ = new SceneObject(DollController.ParentName);

        // One doll of each area in turn (princesses, then the next area...), so the shots show different kinds of doll.
        var byArea = (ItemDollByte.Instance?.data ?? []).Where(r => r?.key != null).Select(r => r!.key!)
            .GroupBy(k => k.Split(':')[0]).Select(g => g.ToList()).ToList();
        var keys = new List<string>();
        for (var round = 0; byArea.Any(g => g.Count > round); round++)
            foreach (var area in byArea)
                if (area.Count > round) keys.Add(area[round]);
        var packaged = new List<string>();
        var lines = new List<string>();
        var next = 0;
        var shot = 0;
        var waitFrames = 0;
        DollController? doll = null;
        Operation? presenting = null;

        void Begin()
        {
            // Try the table's dolls in order, then the packaged ones again.
            string key;
            if (next < keys.Count) key = keys[next++];
            else if (packaged.Count > 0) key = packaged[shot % packaged.Count];
            else { Application.Quit(); return; }
            var data = new DataDoll { dollKey = key };
            var background = (shot + 1).ToString("000", CultureInfo.InvariantCulture);
            data.SetShow("Background", background);
            for (var i = 0; i < RecolouredParts[shot].Length; i++) data.SetMaterial(RecolouredParts[shot][i], Recolours[shot][i]);
            doll = DollController.Create();
            doll.dataDoll = data;
            presenting = doll.Present();
            waitFrames = 0;
        }

        Begin();
        host.Run(afterFrame: () =>
        {
            if (Time.RealtimeSinceStartup > GiveUpSeconds)
            {
                Console.WriteLine($"gave up after {shot} shots");
                Application.Quit();
                return;
            }
            if (doll == null || presenting == null) return;
            var view = doll.dollView;
            if (view != null && view.isLoadFailed)
            {
                // No packaged model behind this row: on to the next doll.
                doll.Dismiss(null, true);
                doll = null;
                Begin();
                return;
            }
            if (!presenting.isCompleted || view == null || !view.isReady) return;
            if (waitFrames == 0)
            {
                if (!packaged.Contains(doll.dataDoll!.dollKey!)) packaged.Add(doll.dataDoll.dollKey!);
                // Shown as the colouring page's display does: the doll's camera drawing over its background, zoomed in once.
                view.camera!.SceneObject.SetActive(true);
                view.camera.ClearFlags = CameraClearFlags.Skybox;
                view.Scale(0.6f);
                view.RotateLocalY(-18f);
            }
            if (++waitFrames < 20) return;
            shot++;
            var name = "doll-" + shot.ToString(CultureInfo.InvariantCulture) + ".png";
            var ok = host.SaveScreenshot(Path.Combine(folder, name));
            var line = $"{name} {doll.dataDoll!.dollKey} Background:{doll.dataDoll.GetShow("Background")} " +
                       string.Join(" ", RecolouredParts[shot - 1].Select((p, i) => p.ToString(CultureInfo.InvariantCulture) + "=" + Recolours[shot - 1][i]));
            Console.WriteLine((ok ? "saved " : "could not save ") + line);
            lines.Add(line);
            doll.Dismiss(null, true);
            doll = null;
            if (shot >= Shots) Application.Quit();
            else Begin();
        });
        File.WriteAllLines(Path.Combine(folder, "dolls.txt"), lines);
        return lines.Count == Shots ? 0 : 1;
    }
}
