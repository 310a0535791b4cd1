/*
 * Pins down when the runtime calls component hooks, delayed calls and routines, and how
 * instantiation and scene loads treat objects. Tests create their own HeadlessHost and step it by
 * hand with Frame, RunFrames or RunSeconds. Small private components write their calls into lists,
 * counters or flags, which the assertions compare with the expected sequence.
 */
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// When set, Update logs itself and then turns the component off, so that first Update
        /// still shows in Calls.
        /// </summary>
        public bool DisableInUpdate;

        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void Update()
        {
            Calls.Add("Update");
            if (DisableInUpdate)
                Enabled = false;
        }

        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Hooks_run_in_documented_order_through_disable_and_destroy()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var obj = rt.CreateObject("A");
        var rec = obj.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, rec.Calls);

        host.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, rec.Calls);

        // Clearing leaves just the teardown calls to compare. The frame after SetActive(false)
        // must add no Update, and Destroy must not log a second OnDisable for a component that is
        // already off.
        rec.Calls.Clear();
        obj.SetActive(false);
        host.Frame();
        rt.Destroy(obj);
        host.Frame();
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, rec.Calls);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Component_disabling_itself_in_a_hook_stops_getting_frames()
    {
        using var host = new HeadlessHost();
        var rec = host.Runtime.CreateObject("A").AddComponent<Recorder>();
        rec.DisableInUpdate = true;
        host.RunFrames(3);
        // Three frames give one Update: the component switches itself off in the first, and the
        // other two pass it by.
        Assert.Equal(1, rec.Calls.Count(c => c == "Update"));
        Assert.Equal(1, rec.Calls.Count(c => c == "OnDisable"));
    }

    [Fact]
    public void Inactive_object_awakes_on_first_activation_only()
    {
        using var host = new HeadlessHost();
        var obj = host.Runtime.CreateObject("A");
        obj.SetActive(false);
        var rec = obj.AddComponent<Recorder>();
        // Adding a component to an inactive object runs no hook. The first activation brings Awake
        // and OnEnable, the second brings OnEnable alone.
        Assert.Empty(rec.Calls);
        obj.SetActive(true);
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable" }, rec.Calls);
    }

    private sealed class Delayed : Component
    {
        public int Fired;

        public void Fire() => Fired++;
    }

    [Fact]
    public void Named_delayed_call_fires_once_and_cancel_by_name_stops_it()
    {
        using var host = new HeadlessHost();
        var a = host.Runtime.CreateObject("A").AddComponent<Delayed>();
        var b = host.Runtime.CreateObject("B").AddComponent<Delayed>();
        // The call is found by its name as a string; nameof keeps that string in step if Fire is
        // renamed.
        a.Invoke(nameof(Delayed.Fire), 0.5f);
        b.Invoke(nameof(Delayed.Fire), 0.5f);
        b.CancelInvoke(nameof(Delayed.Fire));
        // 0.45 s stops short of the 0.5 s delay, and the further 0.2 s brings the total to 0.65 s,
        // past it. The gaps leave room for the length of a frame.
        host.RunSeconds(0.45f);
        Assert.Equal(0, a.Fired);
        host.RunSeconds(0.2f);
        Assert.Equal(1, a.Fired);
        Assert.Equal(0, b.Fired);
    }

    [Fact]
    public void Routine_waits_seconds_and_nested_routines_and_stops_on_deactivate()
    {
        using var host = new HeadlessHost();
        var obj = host.Runtime.CreateObject("A");
        var owner = obj.AddComponent<Delayed>();
        var steps = new List<string>();

        System.Collections.IEnumerator Inner()
        {
            steps.Add("inner");
            // Yielding once makes Inner last beyond its first step, so Body has to wait for it to
            // finish before logging "after inner".
            yield return null;
        }

        System.Collections.IEnumerator Body()
        {
            steps.Add("start");
            yield return new Engine.Scheduling.WaitForSeconds(0.25f);
            steps.Add("waited");
            yield return Inner();
            steps.Add("after inner");
            yield return new Engine.Scheduling.WaitForSeconds(10f);
            steps.Add("never");
        }

        owner.StartRoutine(Body());
        // StartRoutine runs Body up to its first yield at once, so "start" is there before any
        // frame.
        Assert.Equal(new[] { "start" }, steps);
        // 0.3 s passes the 0.25 s wait, and the two extra frames leave time for Inner's yield and
        // the return to Body.
        host.RunSeconds(0.3f);
        host.RunFrames(2);
        Assert.Equal(new[] { "start", "waited", "inner", "after inner" }, steps);
        obj.SetActive(false);
        // 11 s is longer than the remaining 10 s wait, so a routine that was still alive would
        // have added a fifth step.
        host.RunSeconds(11f);
        Assert.Equal(4, steps.Count);
    }

    [Fact]
    public void Instantiate_copies_fields_and_remaps_references_inside_the_template()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        // The null scene keeps the template out of play: its Link stays un-awoken to the end,
        // while the copy's Link awakes.
        var template = new GameObject(rt, "Ball", null);
        var child = new GameObject(rt, "Child", null);
        child.Transform.SetParent(template.Transform, false);
        var link = template.AddComponent<Link>();
        link.target = child.Transform;
        link.value = 7;
        link.outside = rt.CreateObject("Outside");

        var copy = rt.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        var copied = copy.GetComponent<Link>()!;
        Assert.Equal(7, copied.value);
        // A reference into the template is redirected to the matching object of the copy; one that
        // points outside is kept as it is.
        Assert.Same(copy.Transform.GetChild(0), copied.target);
        Assert.Same(link.outside, copied.outside);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
        Assert.True(copied.Awoken);
        Assert.False(link.Awoken);
    }

    private sealed class Link : Component
    {
        public Transform? target;
        public int value;
        public GameObject? outside;
        public bool Awoken;

        protected internal override void Awake() => Awoken = true;
    }

    [Fact]
    public void Held_additive_load_activates_only_when_released_and_persistent_objects_survive()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        // Counts runs of the level builder, to show that a held load has built its scene although
        // the scene does not yet count as loaded.
        int built = 0;
        rt.Scenes.AddToBuild("Splash", "Splash", s => s.CreateObject("Boot"));
        rt.Scenes.AddToBuild("1", "1", s => { built++; s.CreateObject("Level"); });
        rt.Scenes.LoadScene("Splash");
        host.Frame();
        var keeper = rt.CreateObject("Keeper");
        // The coming load unloads Splash; this call is what lets Keeper outlive it.
        rt.DontDestroyOnLoad(keeper);

        var op = rt.Scenes.LoadSceneAsync("1");
        // Set before any frame runs, because one frame is enough to finish a released load, as the
        // second half of the test shows.
        op.AllowSceneActivation = false;
        host.RunFrames(3);
        Assert.Equal(1, built);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(rt.Scenes.IsSceneLoaded("1"));

        op.AllowSceneActivation = true;
        host.Frame();
        Assert.True(op.IsDone);
        Assert.True(rt.Scenes.IsSceneLoaded("1"));
        Assert.False(rt.Scenes.IsSceneLoaded("Splash"));
        Assert.Equal("1", rt.Scenes.ActiveSceneName);
        // The index is the position in the AddToBuild order, with Splash at 0 and this scene at 1;
        // that the scene is also named "1" plays no part.
        Assert.Equal(1, rt.Scenes.ActiveSceneBuildIndex);
        Assert.False(keeper.IsDestroyed);
    }

    private sealed class Ordered : Component
    {
        public List<int>? Log;
        public int Id;
        public Ordered[]? DisableOnUpdate;

        protected internal override void Update()
        {
            Log!.Add(Id);
            if (DisableOnUpdate is not null)
            {
                foreach (var other in DisableOnUpdate)
                    other.Enabled = false;
                // Makes the switch-off a one-time act, so later updates of this component disable
                // nothing.
                DisableOnUpdate = null;
            }
        }
    }

    [Fact]
    public void Frame_order_survives_components_disabled_and_re_enabled_mid_walk()
    {
        using var host = new HeadlessHost();
        var log = new List<int>();
        // The query is lazy, so ToArray is needed to run it once; enumerating it again would
        // create another 200 objects.
        var all = Enumerable.Range(0, 200).Select(i =>
        {
            var c = host.Runtime.CreateObject($"C{i}").AddComponent<Ordered>();
            c.Id = i;
            c.Log = log;
            return c;
        }).ToArray();
        // Component 0 updates first and turns off the 100 odd ones while the frame is still
        // walking the list.
        all[0].DisableOnUpdate = all.Where(c => c.Id % 2 == 1).ToArray();

        host.Frame();
        // The odd components must already be skipped in this same frame, and the rest keep their
        // creation order: 0, 2, 4, up to 198.
        Assert.Equal(Enumerable.Range(0, 200).Where(i => i == 0 || i % 2 == 0), log);

        log.Clear();
        foreach (var c in all.Where(c => c.Id % 3 == 0))
            c.Enabled = false;
        // Component 9 was turned off in the first frame, so enabling it here tests where a
        // returning component is placed.
        all[9].Enabled = true;
        host.Frame();
        host.Frame();
        // Even ids not divisible by 3 remain: 2, 4, 8, 10, up to 196. Then comes 9, because
        // re-enabling puts a component at the end and not back in its old place. Two frames must
        // give this sequence twice.
        var expected = Enumerable.Range(0, 200).Where(i => i % 2 == 0 && i % 3 != 0).Append(9).ToList();
        Assert.Equal(expected.Concat(expected), log);
    }
}
