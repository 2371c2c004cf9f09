using Vantor.Engine;

namespace Vantor.Game.Maps;

/// <summary>
/// Where item templates live: under a switched-off holder in the persistent scene, so they run no callbacks, are
/// never found by tag or type searches of the scene and survive scene changes.
/// </summary>
public static class TemplateStore
{
    private static GameObject? holder;

    public const string HolderName = "ItemTemplates";

    public static Transform Holder
    {
        get
        {
            var persistent = Runtime.Current.Scenes.Persistent;
            if (holder is null || holder.IsDestroyed || holder.Scene != persistent)
            {
                holder = new GameObject(HolderName, persistent);
                holder.SetActive(false);
            }
            return holder.Transform;
        }
    }

    /// <summary>A new empty template object under the holder.</summary>
    public static GameObject Create(string name) => GameObject.Create(name, Holder);

    public static bool IsTemplate(GameObject go) => holder is not null && !holder.IsDestroyed && go.Transform.Root == holder.Transform;
}
