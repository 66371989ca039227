using System.Diagnostics;
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Bench;

/// <summary>
/// A monkey let loose in the house for a long stretch of game time: it walks, turns, jumps,
/// crouches, sprints and presses the use and pick keys at random, and every few seconds it is
/// set down in front of one of the house's usable things (doors, drawers, levers, sockets, the
/// frame, badges, pieces, the brick, the gate) so that random play reaches every room, not just
/// the bedroom. It reports every warning or error the game logs and the managed memory over time.
/// <c>dotnet run -c Release --project bench/Candlelit.Bench -- soak [minutes of game time] [seed]</c>
/// </summary>
public static class Soak
{
    private static readonly string[] Held = { "w", "a", "s", "d", "leftShift" };
    private static readonly string[] Tapped = { "f", "f", "f", "e", "e", "space", "leftCtrl", "leftShift", "escape" };

    public static int Run(string[] args)
    {
        double minutes = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 60;
        int seed = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
        const float dt = 1f / 60f;
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true, Seed = seed });
        var monkey = new Monkey(rt, new Random(seed));
        rt.RequireService<InputSystem>().AddFeed(monkey);
        if (!rt.Scenes.LoadNow("house")) { Console.Error.WriteLine("the house did not load"); return 1; }

        long frames = (long)(minutes * 60 * 60);
        var clock = Stopwatch.StartNew();
        Console.WriteLine("game min | frames  | managed MB | problems | player at");
        for (long f = 1; f <= frames; f++)
        {
            rt.Tick(dt);
            if (f % (60 * 60 * 5) == 0 || f == frames)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                var at = rt.FindWithTag("Player")?.Transform.Position ?? Vector3.Zero;
                Console.WriteLine($"{f / 3600.0,8:0.0} | {f,7} | {GC.GetTotalMemory(true) / 1048576.0,10:0.0} | {Problems(rt),8} | {at.X:0.0} {at.Y:0.0} {at.Z:0.0}");
            }
        }
        Console.WriteLine($"{frames} frames in {clock.Elapsed.TotalSeconds:0.0} s of wall time; scene {rt.Scenes.ActiveScene.Name}");
        foreach (var e in rt.Log.Entries)
            if (e.Level != LogLevel.Info) Console.WriteLine($"  [{e.Frame}] {e.Level}: {e.Text}");
        return Problems(rt) == 0 ? 0 : 1;
    }

    private static int Problems(Runtime rt) => rt.Log.Entries.Count(e => e.Level != LogLevel.Info);

    private sealed class Monkey(Runtime rt, Random random) : IDeviceFeed
    {
        private readonly Dictionary<string, long> releaseAt = new();
        private readonly List<Interactable> things = new();
        private long nextVisit = 120;

        public void Sample(DeviceEvents e, long frame)
        {
            foreach (var key in Held)
                if (releaseAt.TryGetValue(key, out var until) && frame >= until) { e.KeyUp(key); releaseAt.Remove(key); }
            // A restart or the menu brings a new scene: find its usable things again.
            if (frame >= nextVisit) { Visit(); nextVisit = frame + random.Next(240, 600); }
            int roll = random.Next(100);
            if (roll < 6)
            {
                var key = Held[random.Next(Held.Length)];
                if (!releaseAt.ContainsKey(key)) { e.KeyDown(key); releaseAt[key] = frame + random.Next(10, 120); }
            }
            else if (roll < 9)
            {
                var key = Tapped[random.Next(Tapped.Length)];
                if (key == "escape" && random.Next(10) > 0) return;
                e.KeyDown(key);
                e.KeyUp(key);
            }
            else if (roll < 40) e.MouseMove(new Vector2(random.Next(-30, 31), random.Next(-12, 13)));
            else if (roll < 42) { e.MouseButton(MouseButton.Left, true); e.MouseButton(MouseButton.Left, false); }
        }

        /// <summary>Sets the player down a step in front of a random usable thing, facing it.</summary>
        private void Visit()
        {
            things.Clear();
            rt.Scenes.ActiveScene.FindAll(things);
            var player = rt.FindWithTag("Player");
            if (things.Count == 0 || player == null) return;
            var target = things[random.Next(things.Count)].Transform.Position;
            var physics = rt.RequireService<PhysicsWorld>();
            int ground = rt.Layers.NameToLayer("Ground"), solid = ~(1 << rt.Layers.NameToLayer("Ignore Raycast"));
            // A spot a step away with floor under it and room for the player, never outside the walls.
            for (int tries = 0; tries < 12; tries++)
            {
                var from = target + new Vector3(random.Next(-12, 13) / 10f, 0, random.Next(-12, 13) / 10f);
                var feet = new Vector3(from.X, 0.05f, from.Z);
                if (Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(target.X, target.Z)) < 0.6f) continue;
                if (!physics.Raycast(feet + Vector3.UnitY, -Vector3.UnitY, out var hit, 1.5f, 1 << ground) || hit.Distance < 0.8f) continue;
                if (physics.CheckSphere(new Vector3(from.X, 1.01f, from.Z), 0.45f, solid & ~(1 << player.Layer))) continue;
                if (physics.CheckSphere(new Vector3(from.X, 0.5f, from.Z), 0.4f, solid & ~(1 << player.Layer))) continue;
                player.Transform.Position = new Vector3(from.X, 1.01f, from.Z);
                break;
            }
            var look = target - player.Transform.Position;
            player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(look.X, look.Z));
        }
    }
}
