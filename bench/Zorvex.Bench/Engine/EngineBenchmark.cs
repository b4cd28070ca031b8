/*
 * Run loads one screen through HeadlessDevice, steps it 10,000 frames unmeasured, then measures
 * time and allocation over a second run of steps. Build fills that screen, and every Hit in it
 * adds to one shared ContactCounter. Flight keeps the balls crossing the sensors, while Spin and
 * its Pulse routine give the props work to do. Run compares the counter before and after the
 * measured frames and returns 1 without a result if it did not move.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zorvex.Engine;

namespace Zorvex.Bench.Engine;

/// <summary>
/// The engine's frame step with 200 live objects, 20 sensors crossed by dynamic bodies and 10 running routines:
/// frames per second and bytes allocated per frame after a warm-up.
/// </summary>
public static class EngineBenchmark
{
    private const int Objects = 200;
    private const int Sensors = 20;
    private const int Projectiles = 10;
    private const int Routines = 10;

    public static int Run(string[] args)
    {
        int frames = 60_000;
        for (int i = 0; i < args.Length; i++)
        {
            // NumberStyles.None takes digits only, so "-5", "+5" and "1,000" are refused, as is 0,
            // and the run ends with code 2.
            if (args[i] == "--frames" && i + 1 < args.Length
                && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
            {
                frames = n;
                i++;
            }
            else
            {
                Console.Error.WriteLine($"engine: unknown or bad option \"{args[i]}\"");
                return 2;
            }
        }

        var device = new HeadlessDevice(new ScreenCatalog().Register("Bench", Build));
        device.Load("Bench");
        // These steps come before any reading, so first-time costs such as just-in-time
        // compilation fall outside the result.
        device.Step(10_000);

        var counter = device.Screen.FindSingle<ContactCounter>()!;
        long contactsBefore = counter.Contacts;
        var watch = new Stopwatch();
        // Read after the Stopwatch is created, so that object is not counted. Only allocations
        // made on this thread are seen.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        device.Step(frames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        if (counter.Contacts == contactsBefore)
        {
            Console.Error.WriteLine("engine: no contacts during the run; the scene is not exercising physics");
            return 1;
        }
        double fps = frames / watch.Elapsed.TotalSeconds;
        // The cast keeps the fraction: 30,000 bytes over 60,000 frames prints 0.5, where integer
        // division would give 0.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"engine fps={fps:F0} alloc_bytes_per_frame={(double)bytes / frames:0.###}"));
        return 0;
    }

    private static void Build(Screen screen)
    {
        screen.Physics.Gravity = new Vector2(0, -100);
        var counter = screen.CreateEntity("Counter").Add<ContactCounter>();
        for (int i = 0; i < Sensors; i++)
        {
            var sensor = screen.CreateEntity("Sensor");
            sensor.Tag = "Sensor";
            // X runs from -475 to 475 in steps of 50, and Y cycles through 0, 30, 60 and 90.
            sensor.Position = new Vector2(-475 + i * 50, (i % 4) * 30);
            sensor.Add(new Body { Kind = i % 3 == 0 ? BodyKind.Kinematic : BodyKind.Static }).AddBox(new Vector2(20, 40));
            sensor.Add(new Hit { Counter = counter });
        }
        for (int i = 0; i < Projectiles; i++)
        {
            var ball = screen.CreateEntity("Ball");
            ball.Tag = "Ball";
            ball.Add(new Body { Kind = BodyKind.Dynamic }).AddCircle(4);
            ball.Add(new Flight { Lane = i });
            ball.Add(new Hit { Counter = counter });
        }
        // The 1 is the counter's own entity: 200 - 20 - 10 - 1 leaves 169 props.
        int plain = Objects - Sensors - Projectiles - 1;
        for (int i = 0; i < plain; i++)
        {
            var entity = screen.CreateEntity("Prop");
            entity.Position = new Vector2(i, 200);
            var spin = entity.Add(new Spin { Speed = 10 + i % 7 });
            // The first ten props pulse, five on every frame and five every quarter of a game
            // second.
            if (i < Routines)
                spin.StartRoutine(spin.Pulse(i % 2 == 0));
        }
    }

    private sealed class ContactCounter : Behaviour
    {
        public long Contacts;
    }

    private sealed class Hit : Behaviour
    {
        public ContactCounter Counter = null!;

        protected override void OnContactBegin(Contact contact) => Counter.Contacts++;
    }

    // A ball flying left to right over the sensors, thrown again when it leaves the field.
    private sealed class Flight : Behaviour
    {
        public int Lane;

        protected override void OnStarted() => Throw();

        protected override void OnPhysicsStep()
        {
            var p = Entity.Position;
            if (p.X > 520 || p.Y < -100)
                Throw();
        }

        /// <summary>
        /// Lane 0 starts at (-520, 20) with velocity (150, 60) and lane 9 at (-853, 65) with (330,
        /// 96), all left of the first sensor. The entity must already have a Body, which Build adds
        /// before Flight.
        /// </summary>
        private void Throw()
        {
            Entity.Position = new Vector2(-520 - Lane * 37, 20 + Lane * 5);
            Entity.Require<Body>().Velocity = new Vector2(150 + Lane * 20, 60 + Lane * 4);
            Entity.Rotation = 0;
        }
    }

    private sealed class Spin : Behaviour
    {
        public float Speed;
        public int Pulses;

        protected override void OnFrame() => Entity.Rotation += Speed * Time.FrameTime;

        /// <summary>
        /// Endless: odd pulses set the scale to 1.1, even ones set it back to 1.
        /// </summary>
        public IEnumerator<Wait> Pulse(bool byFrames)
        {
            while (true)
            {
                Pulses++;
                Entity.LocalScale = Pulses % 2 == 0 ? Vector2.One : new Vector2(1.1f, 1.1f);
                yield return byFrames ? Wait.NextFrame : Wait.GameSeconds(0.25);
            }
        }
    }
}
