/*
 * Builds a synthetic screen in a headless host and prints the average cost, in microseconds, of a
 * whole tick, of drawing, of one raycast and of a plain recursive walk. Run creates the scene
 * once, lets it run ten frames and then times the four loops in turn on that same scene, so the
 * later loops see the tree as the ticks left it. Spinner components and tweens give the ticks
 * something to update.
 */
using System.Diagnostics;
using Platform;

namespace Bench;

// One platform frame (input, updates, routines, tweens, layout, drawing into a renderer that only measures)
// over a screen of a few hundred objects, beside a bare walk of the same tree as the floor.
public static class FrameBench
{
    sealed class Spinner : Behaviour
    {
        protected override void Update() => transform.rotation += 90 * Time.deltaTime;
    }

    public static int Run(string[] args)
    {
        int objects = 300, frames = 3000;
        // Options are read in name and value pairs, so a last name without a value is ignored, and
        // an unknown name is skipped together with its value.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--objects") objects = int.Parse(args[i + 1]);
            else if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
        }
        using var host = new HeadlessHost();
        host.renderer.record = false;
        var canvas = UI.Canvas("Canvas");
        // The whole-number division runs first: 300 objects give 30 * 120 = 3600, and 305 give the
        // same.
        var list = UI.ScrollList(canvas, "list", 0, -400, 900, 800, objects / 10 * 120f);
        // Starts at 2 for the canvas and the list. An image adds one, and every fourth adds a
        // label as well, so the loop can end one above the target; the printed figure comes from
        // Count instead.
        int made = 2;
        for (int i = 0; made < objects; i++)
        {
            var parent = i % 3 == 0 ? list.content.gameObject : canvas;
            var img = UI.Image(parent, $"img{i}", new Color(0.5f, 0.5f, 0.5f), (i % 10) * 90 - 450, (i / 10 % 20) * 90 - 900, 80, 80);
            made++;
            if (i % 4 == 0) { UI.Label(img.gameObject, "t", $"<color=#FF0000>{i}</color> pts", 30, 0, 0, 80, 80); made++; }
            if (i % 10 == 0) { img.gameObject.AddComponent<Button>(); }
            if (i % 15 == 0) img.gameObject.AddComponent<Spinner>();
            if (i % 20 == 0) Tween.Move(img.transform, img.transform.anchoredPosition + new Vector2(0, 50), 1000f);
        }
        host.Frames(10);
        int count = 0;
        foreach (var r in World.Roots()) count += Count(r);

        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) host.loop.Tick(1.0 / 60);
        double frameUs = sw.Elapsed.TotalMilliseconds * 1000 / frames;

        sw.Restart();
        for (int f = 0; f < frames; f++) host.loop.Render();
        double renderUs = sw.Elapsed.TotalMilliseconds * 1000 / frames;

        sw.Restart();
        var p = new Vector2(270, 480);
        for (int f = 0; f < frames; f++) EventSystem.Raycast(p);
        double raycastUs = sw.Elapsed.TotalMilliseconds * 1000 / frames;

        sw.Restart();
        long sink = 0;
        var roots = World.Roots().ToArray();
        for (int f = 0; f < frames; f++) foreach (var r in roots) sink += Walk(r);
        double walkUs = sw.Elapsed.TotalMilliseconds * 1000 / frames;

        Console.WriteLine($"objects in the world: {count} ({frames} frames each)");
        Console.WriteLine($"{"whole frame (Tick)",-36}{frameUs,10:0.0} us");
        Console.WriteLine($"{"  drawing alone (Render)",-36}{renderUs,10:0.0} us");
        Console.WriteLine($"{"  one raycast",-36}{raycastUs,10:0.0} us");
        Console.WriteLine($"{"reference: bare walk of the tree",-36}{walkUs,10:0.0} us   (checksum {sink % 7})");
        Console.WriteLine($"target: a frame well under 1000 us; this run {(frameUs < 1000 ? "meets" : "misses")} it");
        return 0;
    }

    static int Count(GameObject g) { int n = 1; foreach (var c in g.children) n += Count(c); return n; }

    // Visits every object and component and reads each rect: the least any frame must do.
    static long Walk(GameObject g)
    {
        long n = g.activeInHierarchy ? 1 : 0;
        var comps = g.components;
        for (int i = 0; i < comps.Count; i++) n += comps[i] is Graphic gr && gr.enabled ? 1 : 0;
        // The cast binds before the &, so this adds the lowest bit of the whole part of x: 1 for
        // 45.7, 0 for -450. The sum ends in the printed checksum, which keeps the walk from being
        // dropped as unused work.
        n += (long)g.transform.anchoredPosition.x & 1;
        for (int i = 0; i < g.childCount; i++) n += Walk(g.GetChild(i));
        return n;
    }
}
