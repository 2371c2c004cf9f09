/*
 * Checks scene changes: what is destroyed, what survives, when a background load takes effect and
 * which settings a new scene gets. Register gives a run two scenes, each built by a callback that
 * creates one marked object, and has to come before a Load by name. Scenes are changed directly
 * through the runtime, through SceneManager, or by Loader from within a frame. Marker records the
 * names of destroyed objects for the test to read.
 */
using System.Collections;
using Vantor.Engine;

namespace Vantor.Engine.Tests.Core;

public class SceneTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, so it outlives a run and is also filled by other tests that register these
        /// scenes; a test that reads it starts with a new list.
        /// </summary>
        public static List<string> Destroyed = new();
        protected override void OnDestroy() => Destroyed.Add(GameObject.Name);
    }

    private sealed class Loader : Component
    {
        public string target = "";
        protected override void Update()
        {
            // An empty target means nothing is requested. Clearing it after the call keeps a later
            // Update from asking for the same scene again.
            if (target.Length == 0) return;
            SceneManager.LoadScene(target);
            target = "";
        }
    }

    private static void Register(Headless h)
    {
        h.Runtime.Scenes.Register("A", s => new GameObject("fromA").AddComponent<Marker>());
        h.Runtime.Scenes.Register("B", s => new GameObject("fromB").AddComponent<Marker>());
    }

    [Fact]
    public void LoadingReplacesObjectsAndKeepsSurvivors()
    {
        using var h = new Headless();
        Register(h);
        Marker.Destroyed = new();
        h.Runtime.Scenes.Load("A");
        var keeper = new GameObject("keeper");
        keeper.AddComponent<Marker>();
        EngineObject.DontDestroyOnLoad(keeper);
        var loader = new GameObject("loader").AddComponent<Loader>();
        loader.target = "B";
        // One frame is enough: Update asks for B, and the change is complete when the step
        // returns, with the loader itself destroyed.
        h.Step();
        Assert.Equal("B", SceneManager.ActiveSceneName);
        Assert.Contains("fromA", Marker.Destroyed);
        Assert.DoesNotContain("keeper", Marker.Destroyed);
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.NotNull(GameObject.Find("fromB"));
        Assert.Null(GameObject.Find("fromA"));
        Assert.True(loader.IsDestroyed);
    }

    [Fact]
    public void BackgroundLoadIsReadyAfterAFrameAndWaitsForActivation()
    {
        using var h = new Headless();
        Register(h);
        h.Runtime.Scenes.Load("A");
        var op = SceneManager.LoadSceneAsync("B");
        Assert.False(op.IsDone);
        // Set before the first step, since the load could otherwise activate during it.
        op.AllowSceneActivation = false;
        h.Step(3);
        Assert.False(op.IsDone);
        // A load that is held back stops at 0.9 and leaves the old scene active, however many
        // frames pass.
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal("A", SceneManager.ActiveSceneName);
        op.AllowSceneActivation = true;
        h.Step();
        Assert.True(op.IsDone);
        Assert.Equal("B", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void UnknownSceneIsAnErrorAndChangesNothing()
    {
        using var h = new Headless();
        Register(h);
        h.Runtime.Scenes.Load("A");
        using var log = Log.Capture();
        // The direct call reports failure by returning false, the background one by an operation
        // marked as failed. Neither throws, and scene A stays active.
        Assert.False(SceneManager.LoadScene("Nope"));
        Assert.True(SceneManager.LoadSceneAsync("Nope").Failed);
        Assert.True(log.Contains("Nope", LogLevel.Error));
        Assert.Equal("A", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void EachSceneStartsWithItsOwnLookAndPhysics()
    {
        using var h = new Headless();
        Register(h);
        h.Runtime.Scenes.Load("A");
        var a = SceneManager.ActiveScene;
        // Each value is moved away from its default, so that a setting leaking into the next scene
        // would show.
        RenderSettings.Of(a).AmbientIntensity = 0.2f;
        RenderSettings.Of(a).Skybox = null;
        PhysicsWorld.Of(a).Gravity = new System.Numerics.Vector3(0, -1, 0);
        PhysicsWorld.Of(a).QueriesHitTriggers = false;
        // A gravity that is not a number is ignored. The vector passed has Y = 0, so reading -1
        // proves the earlier value stayed.
        PhysicsWorld.Of(a).Gravity = new System.Numerics.Vector3(float.NaN, 0, 0);
        Assert.Equal(-1f, PhysicsWorld.Of(a).Gravity.Y);

        h.Runtime.Scenes.Load("B");
        var b = SceneManager.ActiveScene;
        Assert.Equal(1f, RenderSettings.Of(b).AmbientIntensity);
        Assert.NotNull(RenderSettings.Of(b).Skybox);
        Assert.Equal(-9.81f, PhysicsWorld.Of(b).Gravity.Y, 4);
        Assert.True(PhysicsWorld.Of(b).QueriesHitTriggers);
    }

    private sealed class Waiter : Component
    {
        public bool resumed;
        public IEnumerator Wait() { yield return new WaitForSeconds(0.05f); resumed = true; }
    }

    [Fact]
    public void SceneChangeEndsRoutinesOfDestroyedObjects()
    {
        using var h = new Headless();
        Register(h);
        h.Runtime.Scenes.Load("A");
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Wait());
        // The scene changes before the wait is over. Ten frames last about 0.17 seconds, well past
        // the 0.05 after which a living routine would have resumed.
        h.Runtime.Scenes.Load("B");
        h.Step(10);
        Assert.False(w.resumed);
    }
}
