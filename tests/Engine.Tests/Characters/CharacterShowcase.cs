/*
 * Builds two ready-made scenes in a runtime that the caller supplies, and returns the figures so
 * that the caller can go on steering them. Both scenes use the same helpers for ground, main
 * camera and tinting, and load the stickman template and its clips from the content database. The
 * idle scene returns its falling figure last in the list, and that figure only goes limp when it
 * is passed to Drop. The runner scene is moved by a small component that pushes the figure forward
 * each update while the follow camera trails it.
 */
using System.Numerics;
using Engine.Animation;
using Engine.CameraRig;
using Engine.Characters;
using Engine.Content;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Characters;

/// <summary>The two scenes the character screenshots show: a row of idling stickmen with one falling as a ragdoll, and a runner with the follow camera.</summary>
internal static class CharacterShowcase
{
    /// <summary>
    /// Indexed by figure: the first four go to the idling stickmen and the last to the falling one.
    /// The runner uses the second, so changing the order recolours both scenes.
    /// </summary>
    public static readonly Color[] Colors =
    [
        Color.FromHex("#2F7BF5"), Color.FromHex("#F5453B"), Color.FromHex("#2DBE6C"), Color.FromHex("#FFB01F"), Color.FromHex("#9B5BF5"),
    ];

    /// <summary>
    /// The given centre is the middle of the top face, not of the block. With a height of 1 and a
    /// centre at y = 0 the block sits at -0.5 and its surface is at 0, where the figures stand.
    /// Collider and mesh take the same size, so they stay aligned.
    /// </summary>
    public static GameObject Ground(Runtime runtime, Vector3 size, Vector3 center, string color = "#F4E9DC", float outline = 0.015f)
    {
        var ground = runtime.CreateObject("Ground");
        ground.Transform.Position = center - new Vector3(0, size.Y / 2f, 0);
        ground.AddComponent<BoxCollider>().size = size;
        var filter = ground.AddComponent<MeshFilter>();
        filter.sharedMesh = PrimitiveMeshes.RoundedBlock(size, 0.15f);
        var material = Material.Create(BuiltInShaders.ToonLitOutline);
        material.Color = Color.FromHex(color);
        material.SetColor(ShaderIds.ShadowColor, new Color(0.78f, 0.74f, 0.8f));
        material.SetFloat(ShaderIds.Outline, outline);
        ground.AddComponent<MeshRenderer>().SharedMaterial = material;
        return ground;
    }

    public static Camera MainCamera(Runtime runtime, Vector3 position, Vector3 lookAt, float fov = 40f)
    {
        var obj = runtime.CreateObject("Main Camera");
        obj.Tag = Camera.MainCameraTag;
        var camera = obj.AddComponent<Camera>();
        camera.fieldOfView = fov;
        obj.Transform.Position = position;
        // The position has to be set first, because the direction to the look-at point is worked
        // out from it.
        obj.Transform.LookAt(lookAt);
        return camera;
    }

    /// <summary>
    /// Needs a rig renderer with materials in slots 0 and 1, body and head. The head gets the body
    /// colour mixed 12 % towards white, so it stands out slightly.
    /// </summary>
    public static void Tint(RagdollPuppet stickman, Color body)
    {
        var renderer = stickman.GetComponent<RigRenderer>()!;
        renderer.GetMaterial(0)!.Color = body;
        var head = renderer.GetMaterial(1)!;
        head.Color = Color.Lerp(body, Color.White, 0.12f);
    }

    /// <summary>Four stickmen idling in their own clips under a cloudy sky, and a fifth dropped as a ragdoll.</summary>
    public static List<RagdollPuppet> IdleRow(Runtime runtime, ContentDatabase content)
    {
        Ground(runtime, new Vector3(120, 1, 120), new Vector3(0, 0, 40), outline: 0f);
        MainCamera(runtime, new Vector3(0, 4.4f, -10.5f), new Vector3(0, 1.1f, 0.2f), 45f);
        RenderWorld.Of(runtime).Settings.Skybox = content.Load<Material>("Assets/Skies/Clouds");
        var template = content.LoadTemplate(StickmanScene.Template);
        // Start times put each clip at a telling moment when the screenshot is taken, about 0.9 s in.
        (string Clip, Vector3 At, float Yaw, float Start)[] idles =
        [
            ("Idle_Breathe", new Vector3(-1.85f, 0, 1.3f), 194f, 0f),
            ("Idle_Wave", new Vector3(0f, 0, 1.8f), 180f, 0.37f),
            ("Idle_LookAround", new Vector3(1.75f, 0, 1.4f), 168f, 0f),
            ("Idle_Stretch", new Vector3(-0.75f, 0, -1.1f), 186f, 2.1f),
        ];
        var all = new List<RagdollPuppet>();
        for (int i = 0; i < idles.Length; i++)
        {
            // The figures face +z when unrotated and the camera stands at z = -10.5, so yaws
            // around 180 turn them towards it.
            var obj = runtime.Instantiate(template, idles[i].At, MathUtil.FromEuler(0, idles[i].Yaw, 0));
            var puppet = obj.GetComponent<RagdollPuppet>()!;
            Tint(puppet, Colors[i]);
            var player = obj.GetComponent<AnimationPlayer>()!;
            var state = player.Play(content.Load<AnimationClip>("Assets/Animations/" + idles[i].Clip));
            // The state exists only once Play has returned it, so the start time is set
            // afterwards. Idle_Stretch, for example, starts at 2.1 s and is about 3.0 s in when
            // the picture is taken.
            state.Time = idles[i].Start;
            all.Add(puppet);
        }

        // Starts 2.4 units above the ground in its falling clip and is added last, which makes it
        // the fifth entry.
        var faller = runtime.Instantiate(template, new Vector3(1.1f, 2.4f, -1.1f), MathUtil.FromEuler(0, 160f, 0)).GetComponent<RagdollPuppet>()!;
        Tint(faller, Colors[4]);
        faller.GetComponent<AnimationPlayer>()!.Play(content.Load<AnimationClip>("Assets/Animations/Falling"));
        all.Add(faller);
        return all;
    }

    /// <summary>Lets the fifth stickman go limp with a shove, so it tumbles.</summary>
    public static void Drop(RagdollPuppet faller)
    {
        // Meant for the last figure from IdleRow. The shove goes left, up and towards the camera.
        faller.Mode = PuppetMode.Active;
        faller.State = PuppetState.Dead;
        faller.AddImpulse(new Vector3(-0.6f, 0.4f, -0.3f));
    }

    /// <summary>A stickman running along +z down a track, with the follow camera behind and above it.</summary>
    public static (RagdollPuppet Runner, FollowCamera Rig) Runner(Runtime runtime, ContentDatabase content)
    {
        // The track is 200 long around z = 90, so it runs from -10 to 190. At 8 units a second the
        // runner, starting at 0, reaches its end after almost 24 s.
        Ground(runtime, new Vector3(5, 1, 200), new Vector3(0, 0, 90), "#F2ECF7");
        for (int i = 0; i < 24; i++)
        {
            // Kerbs on both sides give the run a sense of speed.
            foreach (float x in new[] { -2.75f, 2.75f })
            {
                // At x = 2.75 and 0.5 wide, a kerb's inner edge meets the track's edge at 2.5, and
                // half its height of 0.3 puts its foot on the ground. Kerbs 4 long at intervals of
                // 8 leave equal gaps.
                var kerb = runtime.CreateObject("Kerb");
                kerb.Transform.Position = new Vector3(x, 0.15f, i * 8f);
                kerb.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.RoundedBlock(new Vector3(0.5f, 0.3f, 4f), 0.12f);
                var m = Material.Create(BuiltInShaders.ToonLitOutline);
                m.Color = i % 2 == 0 ? Color.FromHex("#FF6B8B") : Color.FromHex("#FFFFFF");
                m.SetFloat(ShaderIds.Outline, 0.012f);
                kerb.AddComponent<MeshRenderer>().SharedMaterial = m;
            }
        }

        var camera = MainCamera(runtime, new Vector3(0, 4, -7), new Vector3(0, 1, 0), 55f);
        var sky = Material.Create(BuiltInShaders.SkyboxGradient);
        sky.SetColor(ShaderIds.TopColor, Color.FromHex("#5AA9F7"));
        sky.SetColor(ShaderIds.HorizonColor, Color.FromHex("#BFE3FF"));
        sky.SetColor(ShaderIds.BottomColor, Color.FromHex("#FFE6F0"));
        RenderWorld.Of(runtime).Settings.Skybox = sky;

        var runner = runtime.Instantiate(content.LoadTemplate(StickmanScene.Template), Vector3.Zero, Quaternion.Identity).GetComponent<RagdollPuppet>()!;
        Tint(runner, Colors[1]);
        var state = runner.GetComponent<AnimationPlayer>()!.CrossFade(content.Load<AnimationClip>("Assets/Animations/Run"), 0.2f);
        state.Speed = 1.5f;
        runner.gameObjectMover().speed = 8f;

        var rigObject = runtime.CreateObject("Follow Camera");
        var rig = rigObject.AddComponent<FollowCamera>();
        rig.follow = runner.Transform;
        rig.lookAt = runner.Transform;
        rig.followOffset = new Vector3(0, 4.2f, -6.5f);
        // Aims 3 units ahead of the runner and a little above its feet, so the picture shows more
        // of the track in front.
        rig.lookAtOffset = new Vector3(0, 1.2f, 3f);
        rig.fieldOfView = 55f;
        // Set explicitly, so the rig takes over the camera created above, with the same field of
        // view of 55.
        rig.targetCamera = camera;
        return (runner, rig);
    }

    /// <summary>
    /// Adds a new mover on each call, so call it once per figure; a second mover would add its own
    /// movement to the first.
    /// </summary>
    private static ForwardMover gameObjectMover(this RagdollPuppet puppet) => puppet.GameObject.AddComponent<ForwardMover>();
}

/// <summary>Moves its object forward at a constant speed every frame (the runner's forward run, as a test stand-in).</summary>
internal sealed class ForwardMover : Component
{
    public float speed = 8f;

    /// <summary>
    /// Scaling by the frame's duration keeps the speed independent of the frame rate: at 8 units a
    /// second, a frame of 1/60 s moves the object about 0.133 units along its own forward
    /// direction.
    /// </summary>
    protected internal override void Update() => Transform.Position += Transform.Forward * (speed * Runtime.Clock.DeltaTime);
}
