/*
 * Drives a first-person walker by scripted axes through simulated frames and checks where its body
 * and camera end up. WalkerRig builds the engine, body, camera and sounds; Axes sets the input,
 * which holds until the next call, and Run advances time. WalkerTests uses a flat box as ground to
 * test looking, bobbing and jumping in isolation. SiteWalkTests leaves the box out and loads the
 * site model, whose meshes then carry the walker. Expected distances rest on the walking speed of
 * 3 m/s set in the rig.
 */
using System.Numerics;
using SiteTour.App.Freeview;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content.Gltf;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;
using SiteTour.Platform.Media;
using SiteTour.Platform.Physics;
using SiteTour.Platform.Render;
using SiteTour.Tests.Tools;
using static SiteTour.Tests.Physics.PhysicsScene;

namespace SiteTour.Tests.Freeview;

/// <summary>A walker (capsule 0.4 × 1.8, eyes 0.7 above its centre) on scripted axes; frames are 1/60 s.</summary>
internal sealed class WalkerRig : IDisposable
{
    public WalkerRig(Vector3 at, bool flatGround = true)
    {
        Engine = NewEngine();
        Engine.Input.Source = Input;
        // The box is 1 high and centred at -0.5, so its top lies at y = 0. A standing walker's
        // centre is then at 0.9, half the capsule's height, which the tests use as the resting
        // height.
        if (flatGround) Box(Engine, "ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var body = Engine.CreateObject("Walker");
        body.Transform.Position = at;
        Controller = body.AddComponent<CharacterController>();
        Controller.radius = 0.4f;
        Controller.height = 1.8f;
        var eyes = Engine.CreateObject("Ground Camera", body);
        eyes.Tag = "MainCamera";
        eyes.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        Camera = eyes.AddComponent<Camera>();
        Sound = body.AddComponent<AudioSource>();
        Walker = body.AddComponent<FirstPersonController>();
        // Two separate clips let a test tell by reference which sound was played last.
        Walker._jumpSound = new AudioClip([1], 22050, 1);
        Walker._landSound = new AudioClip([2], 22050, 1);
        Walker.FpsCameraInstance = Camera;
        Walker.walkSpeed = 3f;
        Walker.isActive = true;
    }

    public Engine Engine { get; }
    public FrameScript Input { get; } = new();
    public CharacterController Controller { get; }
    public AudioSource Sound { get; }
    public Camera Camera { get; }
    public FirstPersonController Walker { get; }
    public Vector3 Position => Walker.Transform.Position;

    /// <summary>
    /// Sets all four axes at once, so an axis left out goes back to 0: Axes(0, 1) after a look also
    /// ends the look.
    /// </summary>
    public void Axes(float horizontal, float vertical, float look = 0f, float lookUp = 0f) => Input.Next(w =>
    {
        w.VirtualAxis("Horizontal", horizontal);
        w.VirtualAxis("Vertical", vertical);
        w.VirtualAxis("LookLeftRight", look);
        w.VirtualAxis("LookUpDown", lookUp);
    });

    public void Run(float seconds)
    {
        // Rounding keeps a float error from dropping a frame: 0.1 s gives 6 frames and 1/60 s
        // gives 1.
        for (int i = 0, n = (int)MathF.Round(seconds * 60f); i < n; i++) Engine.RunFrame(1f / 60f);
    }

    /// <summary>Turns the walker to a heading (degrees, 0 along +z, 90 along +x) and walks forward for a while.</summary>
    public void Walk(float heading, float seconds)
    {
        // The heading is set directly, without the look axis, so it is exact from the first frame.
        // The short run with zero axes at the end lets the walker come to rest before the next
        // leg.
        Walker.Transform.EulerAngles = new Vector3(0, heading, 0);
        Axes(0, 1);
        Run(seconds);
        Axes(0, 0);
        Run(0.1f);
    }

    /// <summary>The pitch of the camera in degrees, positive down, in (-180, 180].</summary>
    public float Pitch
    {
        get
        {
            // Euler angles may come back as 350 for a tilt of -10; wrapping first and then taking
            // 360 off values above 180 gives -10 either way.
            float p = Rotations.Wrap360(Camera.Transform.LocalEulerAngles.X);
            return p > 180f ? p - 360f : p;
        }
    }

    public void Dispose() => Engine.Dispose();
}

public class WalkerTests
{
    [Fact]
    public void InactiveItStillWalksButNeitherTurnsNorPitchesNorBobs()
    {
        using var rig = new WalkerRig(new Vector3(0, 1, 0));
        rig.Walker.isActive = false;
        // Lets the walker drop from 1 to its standing height before the camera's place is
        // recorded.
        rig.Run(0.2f);
        var eyes = rig.Camera.Transform.LocalPosition;
        rig.Axes(0, 1, look: 2f, lookUp: 1f);
        rig.Run(1f);
        // One second at 3 m/s is about 3 m; being inactive must not stop the walking.
        Assert.InRange(rig.Position.Z, 2.6f, 3.1f);
        Assert.Equal(0f, rig.Walker.Transform.EulerAngles.Y, 3);
        Assert.Equal(0f, rig.Pitch, 3);
        Assert.Equal(eyes, rig.Camera.Transform.LocalPosition);
    }

    [Fact]
    public void ActiveItTurnsByTheLookAxisAndBobsWhileWalking()
    {
        using var rig = new WalkerRig(new Vector3(0, 1, 0));
        rig.Run(0.2f);
        rig.Axes(0, 1, look: 0.5f);
        rig.Run(0.5f);
        // 4 degrees a frame per unit of look, for 30 frames.
        Assert.Equal(60f, Rotations.Wrap360(rig.Walker.Transform.EulerAngles.Y), 1);
        // The camera was placed at exactly (0, 0.7, 0), so a different local position while
        // walking shows the bob.
        Assert.NotEqual(new Vector3(0, 0.7f, 0), rig.Camera.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void HeldLookTiltsUpToEightyDegreesAndReversingBringsItBack(float up)
    {
        // Looking up gives a negative pitch, hence the factor -up below, which lets both
        // directions share one set of ranges. Sixty frames would tilt by 168 degrees without the
        // limit; 29 steps of 2.8 give 81.2, the first value past 80.
        using var rig = new WalkerRig(new Vector3(0, 1, 0));
        rig.Axes(0, 0, lookUp: up);
        rig.Run(1f);
        // 2.8 degrees a frame: it stops on the first step past 80.
        Assert.InRange(-up * rig.Pitch, 80f, 82.9f);
        rig.Axes(0, 0, lookUp: -up);
        rig.Run(0.5f);
        // Thirty frames back are 84 degrees, so from 81.2 the tilt ends near -2.8. A tilt that had
        // kept adding up beyond the limit would still be far above 0 here.
        Assert.InRange(-up * rig.Pitch, -20f, 0f);
    }

    [Fact]
    public void LookingDownItStillWalksAlongTheGroundAtFullSpeed()
    {
        using var rig = new WalkerRig(new Vector3(0, 1, 0));
        rig.Axes(0, 0, lookUp: -1f);
        rig.Run(0.5f);
        Assert.True(rig.Pitch > 75f);
        // This also sets the look axis back to 0, so the camera stays tilted down during the walk.
        rig.Axes(0, 1);
        rig.Run(1f);
        // Walking along the line of sight, about 81 degrees down, would cover only some 0.46 m;
        // the full 3 m show that the pitch does not enter the movement.
        Assert.InRange(rig.Position.Z, 2.7f, 3.1f);
        Assert.Equal(0.9f, rig.Position.Y, 1);
    }

    [Fact]
    public void AJumpPressedInTheAirWaitsForTheGround()
    {
        using var rig = new WalkerRig(new Vector3(0, 4, 0));
        rig.Run(0.1f);
        Assert.False(rig.Controller.IsGrounded);
        // The button is down for one frame and up again in the next, both well before landing, so
        // a later jump can only come from a remembered press.
        rig.Input.Next(w => w.VirtualButton("Jump", true));
        rig.Input.Next(w => w.VirtualButton("Jump", false));
        rig.Run(0.1f);
        Assert.False(rig.Walker.Jumping);
        float lowest = float.MaxValue, highestAfter = float.MinValue;
        bool landed = false;
        // Steps single frames for up to ten seconds in all. Once set, "landed" stays true, so
        // heights during the jump count as after landing.
        for (int i = 0; i < 600; i++)
        {
            rig.Run(1f / 60f);
            if (rig.Controller.IsGrounded) landed = true;
            if (!landed) lowest = MathF.Min(lowest, rig.Position.Y);
            else highestAfter = MathF.Max(highestAfter, rig.Position.Y);
        }
        Assert.True(landed);
        // The standing centre is at 0.9, so 1.1 asks for a real rise and not just a wobble on
        // contact.
        Assert.True(highestAfter > 1.1f, $"no jump after landing (highest {highestAfter})");
        // Landing, the jump, landing again.
        Assert.Equal(3, rig.Sound.PlayCount);
        Assert.Same(rig.Walker._landSound, rig.Sound.LastPlayed);
        Assert.Equal(0.9f, rig.Position.Y, 1);
    }
}

/// <summary>The walker on the demo site itself, every part of it a mesh collider.</summary>
public class SiteWalkTests
{
    /// <summary>
    /// The site and its colliders are added before the first frame runs, so the walker does not
    /// fall through an empty scene. The half second at the end lets it settle on whatever is below.
    /// </summary>
    private static WalkerRig OnTheSite(Vector3 at)
    {
        var rig = new WalkerRig(at, flatGround: false);
        var site = rig.Engine.CreateObject("Site");
        GltfImporter.Load(GeneratedContent.PathOf("models/site.glb"), "models/site.glb").Instantiate(rig.Engine, site);
        foreach (var renderer in site.GetComponentsInChildren<MeshRenderer>())
            renderer.SceneObject.AddComponent<MeshCollider>();
        rig.Run(0.5f);
        return rig;
    }

    [Fact]
    public void ItWalksThroughTheGateIntoTheCourtyardUpTheStepsAndAlongTheWallWalk()
    {
        using var rig = OnTheSite(new Vector3(0, 1.5f, -40));
        Assert.True(rig.Controller.IsGrounded);
        // Ten seconds at 3 m/s are at most 30 m, from z = -40 to about -10. Passing -12 therefore
        // needs a nearly unhindered way through the gate.
        rig.Walk(0, 10f);
        Assert.True(rig.Position.Z > -12f, $"stopped outside the courtyard at {rig.Position}");
        Assert.InRange(rig.Position.Y, 0.8f, 1.3f);

        // Across the courtyard to the foot of the steps along the west wall, then up.
        var foot = new Vector3(-22.05f, 0, -15.5f);
        var to = foot - rig.Position;
        // Headings count from +z towards +x, so x comes first in Atan2. From (0, -10) the offset
        // (-22.05, -5.5) gives about -104 degrees and, at 3 m/s, about 7.6 s. Starting from the
        // actual position makes up for any drift on the first leg.
        rig.Walk(MathF.Atan2(to.X, to.Z) * 180f / MathF.PI, to.Length() / 3f);
        // At most 13.5 m north, which has to take in the whole flight of steps.
        rig.Walk(0, 4.5f);
        Assert.True(rig.Position.Y > 7.5f, $"not up on the wall at {rig.Position}");

        // Along the wall walk to the north.
        rig.Walk(-60, 0.8f);
        rig.Walk(0, 3f);
        Assert.True(rig.Position.Y > 7.5f, $"fell off the wall walk at {rig.Position}");
    }

    [Fact]
    public void TheWallsStopItAndItFallsBackToTheGroundFromTheWallWalk()
    {
        using var rig = OnTheSite(new Vector3(-10, 1.5f, -18));
        // Without a wall, 24 m west would end at x = -34. The inner face is at -22.8 and the
        // capsule's radius is 0.4, so the centre should stop near -22.4.
        rig.Walk(-90, 8f);
        // The west wall's inner face is 1.2 m from its centre line at x = -24.
        Assert.InRange(rig.Position.X, -22.9f, -21f);

        // On the landing at the top of the steps, walking off its open end.
        using var high = OnTheSite(new Vector3(-22.05f, 8.5f, -3.5f));
        Assert.True(high.Position.Y > 7.5f, $"not standing on the landing: {high.Position}");
        high.Walk(0, 3f);
        Assert.InRange(high.Position.Y, 0.8f, 1.3f);
        Assert.True(high.Controller.IsGrounded);
    }
}
