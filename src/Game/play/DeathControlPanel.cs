/*
 * Each call to AddDeath clones the panelItem template under this panel, fills in the name and
 * attaches a private timer component that destroys the clone; without a template the call does
 * nothing.
 */
using Vantor.Engine;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Play;

/// <summary>Lists recent deaths by name; each line removes itself after <see cref="DestroyTime"/> seconds.</summary>
public sealed class DeathControlPanel : Component, Vantor.Simulation.Movement.IDeathList
{
    public float DestroyTime = 3f;
    public GameObject? panelItem;

    protected override void Start()
    {
        // Walks a copy of the child list, because the loop destroys entries of it; the template
        // itself must survive for AddDeath to clone.
        foreach (var child in Transform.Children.ToArray())
            if (child.GameObject != panelItem) Destroy(child.GameObject);
    }

    public void AddDeath(string name)
    {
        if (panelItem is null) return;
        var line = Instantiate(panelItem, Transform);
        // Switched on explicitly, so the line shows even if the template is inactive.
        line.SetActive(true);
        var item = line.GetComponent<DeathControlPanelItem>();
        if (item?.txt_namedeath is not null) item.txt_namedeath.Value = name;
        line.AddComponent<SelfDestruct>().After(DestroyTime);
    }

    /// <summary>Removes its object after a delay (game time).</summary>
    private sealed class SelfDestruct : Component
    {
        public void After(float seconds) => Invoke(nameof(Remove), seconds);

        private void Remove() => Destroy(GameObject);
    }
}

public sealed class DeathControlPanelItem : Component
{
    public UiText? txt_namedeath;
}
