/*
 * Exercises the object model: copying with Instantiate, event listeners, lookups by tag, name and
 * type, and shared assets. Part holds fields that copying must treat differently, and the copy
 * tests fill them on a template and read them back on the copy. CounterAsset counts how often it
 * is enabled, which shows whether a second instance was built. Each test starts its own Headless
 * runtime before it touches objects.
 */
using System.Numerics;
using Vantor.Engine;

namespace Vantor.Engine.Tests.Core;

public class ObjectTests
{
    [Serializable]
    public sealed class Settings
    {
        public int level = 1;
        public List<string> names = new();
    }

    /// <summary>
    /// In the copy test, other and child point inside the copied tree and must be redirected to the
    /// copy's own parts, while outside points beyond it and must stay. The array and settings must
    /// be duplicated, not shared.
    /// </summary>
    public sealed class Part : Component
    {
        public float speed;
        public Vector3 offset;
        public Part? other;
        public GameObject? outside;
        public Transform? child;
        public int[] values = Array.Empty<int>();
        public Settings settings = new();
        /// <summary>
        /// Private, yet copied because of the attribute; notCopied below has none and keeps its
        /// default.
        /// </summary>
        [SerializeField] private string secret = "";
        private int notCopied;
        /// <summary>
        /// Each instance needs its own event, or listeners on a copy would also hear the template.
        /// </summary>
        public readonly GameEvent Changed = new();
        public int awakeCount;

        public string Secret { get => secret; set => secret = value; }
        public int NotCopied { get => notCopied; set => notCopied = value; }
        protected override void Awake() => awakeCount++;
    }

    [Fact]
    public void CopiesAreDeepIndependentAndRemapInternalReferences()
    {
        using var h = new Headless();
        var outside = new GameObject("outside");
        var template = new GameObject("tpl") { Tag = "Buildable", Layer = 3 };
        template.SetActive(false); // templates are kept inactive so they never run
        var childGo = GameObject.Create("child", template.Transform, new Vector3(0, 1, 0));
        var a = template.AddComponent<Part>();
        var b = childGo.AddComponent<Part>();
        a.speed = 2.5f;
        a.offset = new Vector3(1, 2, 3);
        a.other = b;
        a.outside = outside;
        a.child = childGo.Transform;
        a.values = new[] { 1, 2 };
        a.settings.names.Add("x");
        a.Secret = "s";
        a.NotCopied = 7;
        // Closes a loop, a to b and back to a, so copying cannot simply follow references without
        // end.
        b.other = a;

        var copy = EngineObject.Instantiate(template);
        Assert.False(copy.ActiveSelf); // copies start with the template's active state
        copy.SetActive(true);
        var ca = copy.GetComponent<Part>()!;
        // Found through the hierarchy and not through ca.other, so the identity checks below
        // compare two independent routes.
        var cb = copy.Transform.GetChild(0).GameObject.GetComponent<Part>()!;

        Assert.Equal(("tpl", "Buildable", 3), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(2.5f, ca.speed);
        Assert.Equal(new Vector3(1, 2, 3), ca.offset);
        Assert.Same(cb, ca.other);
        Assert.Same(ca, cb.other);
        Assert.Same(outside, ca.outside);
        Assert.Same(cb.Transform, ca.child);
        Assert.Equal("s", ca.Secret);
        Assert.Equal(0, ca.NotCopied);
        Assert.Equal(new Vector3(0, 1, 0), cb.Transform.LocalPosition);
        // The counter is a public field like speed, but it was 0 on the template, so the 1 comes
        // from the copy's own Awake.
        Assert.Equal(1, ca.awakeCount);
        Assert.Equal(0, a.awakeCount); // the inactive template never woke

        // Changes the copy and then reads the template: a shared array would show 99 there, a
        // shared list a second name.
        ca.values[0] = 99;
        ca.settings.names.Add("y");
        Assert.Equal(1, a.values[0]);
        Assert.Equal(new[] { "x" }, a.settings.names);
        Assert.NotSame(a.Changed, ca.Changed);
    }

    [Fact]
    public void InstantiateAtPoseUnderParentAndTypedCopy()
    {
        using var h = new Headless();
        var template = new GameObject("tpl");
        var part = template.AddComponent<Part>();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(5, 0, 0);
        // The position is meant in world space: taken as local to the parent at x = 5, it would
        // end at x = 6.
        var copy = EngineObject.Instantiate(template, new Vector3(1, 2, 3), MathUtil.FromEuler(0, 90, 0), parent);
        Assert.Equal(parent, copy.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), copy.Transform.Position) < 1e-4f);
        // Passing a component copies the object that carries it and returns the matching component
        // of the copy.
        var typed = EngineObject.Instantiate(part);
        Assert.NotSame(part, typed);
        Assert.Equal("tpl", typed.GameObject.Name);
    }

    [Fact]
    public void EventsCallListenersInOrderAndSurviveAThrowingOne()
    {
        using var h = new Headless();
        using var log = Log.Capture();
        var calls = new List<string>();
        var e = new GameEvent<int>();
        e.AddListener(v => calls.Add($"first {v}"));
        e.AddListener(_ => throw new InvalidOperationException("bad listener"));
        e.AddListener(v => calls.Add($"third {v}"));
        e.Invoke(4);
        // The exception in the second listener is logged, and the third still runs.
        Assert.Equal(new[] { "first 4", "third 4" }, calls);
        Assert.True(log.Contains("bad listener", LogLevel.Error));

        var plain = new GameEvent();
        // Removes itself while the event is being invoked; the listener after it must not be
        // skipped by the shift.
        void Once() { calls.Add("once"); plain.RemoveListener(Once); }
        plain.AddListener(Once);
        plain.AddListener(() => calls.Add("always"));
        plain.Invoke();
        plain.Invoke();
        // Skip(2) passes over the two entries of the first event. The first Invoke then gives
        // "once" and "always", the second only "always".
        Assert.Equal(new[] { "once", "always", "always" }, calls.Skip(2));
    }

    [Fact]
    public void FindByTagTypeAndNameWithAndWithoutInactive()
    {
        using var h = new Headless();
        var on = new GameObject("on") { Tag = "Player" };
        var off = new GameObject("off") { Tag = "Player" };
        off.AddComponent<Part>();
        off.SetActive(false);
        Assert.Same(on, GameObject.FindWithTag("Player"));
        // The inactive object carries the same tag, so a single hit shows that searches leave
        // inactive ones out unless asked.
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Player", includeInactive: true).Count);
        Assert.Null(EngineObject.FindObjectOfType<Part>());
        Assert.NotNull(EngineObject.FindObjectOfType<Part>(includeInactive: true));
        Assert.Null(GameObject.Find("off"));
        Assert.Same(off, GameObject.Find("off", includeInactive: true));
    }

    /// <summary>
    /// Created is static and counts across instances, while enables belongs to one instance.
    /// </summary>
    public sealed class CounterAsset : SharedAsset<CounterAsset>
    {
        public static int Created;
        public int enables;
        public string label = "built";
        protected internal override void OnEnable() { Created++; enables++; }
    }

    [Fact]
    public void SharedAssetsAreSingleAndOutliveScenes()
    {
        using var h = new Headless();
        // Shared assets are held statically, so earlier ones are cleared before the factory is
        // defined; the counter is zeroed afterwards to start from a known value.
        SharedAssets.ResetAll();
        CounterAsset.Created = 0;
        SharedAssets.Define(() => new CounterAsset { label = "configured" });
        var a = CounterAsset.i;
        h.Runtime.Scenes.Register("Other", _ => { });
        h.Runtime.Scenes.Load("Other");
        var b = CounterAsset.i;
        Assert.Same(a, b);
        // One OnEnable covers both reads and the scene change between them.
        Assert.Equal(1, CounterAsset.Created);
        // The field starts as "built", so "configured" proves that the instance came from the
        // defined factory.
        Assert.Equal("configured", b.label);
    }
}
