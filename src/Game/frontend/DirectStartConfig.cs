using System.Collections;
using Vantor.Engine;
using Vantor.Game.Online;

namespace Vantor.Game.Frontend;

/// <summary>
/// A run that starts in a scene of its own (<c>--build</c>, <c>--map</c>, <c>--scene</c>) skips the login scene and
/// with it the service configuration; this fetches it in the background (again every <see cref="RetrySeconds"/>
/// while it cannot be had), so the menu reached later has its featured season and addresses as after a normal start.
/// </summary>
public sealed class DirectStartConfig : Component
{
    public const float RetrySeconds = 10f;

    public static void Fetch()
    {
        var go = new GameObject(nameof(DirectStartConfig));
        DontDestroyOnLoad(go);
        go.AddComponent<DirectStartConfig>();
    }

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        var config = LoginConfigSO.i;
        while (!LoginScene.isConfigApplied)
        {
            var ok = false;
            yield return config.ApplyConfig(a => ok = a);
            if (ok)
            {
                LoginScene.isConfigApplied = true;
                OfflineMode.Leave();
                // A menu already open shows the featured season that came with it.
                MenuScene.i?.RefreshSeasons();
                break;
            }
            yield return new WaitForSecondsRealtime(RetrySeconds);
        }
        Destroy(GameObject);
    }
}
