using Vantor.Engine;

namespace Vantor.Game.Multiplayer;

/// <summary>
/// The position sender: 20 times a second it hands the player to <see cref="GameNetwork.Move"/> (sent only on a
/// change), or in forced mode to <see cref="GameNetwork.MoveForce"/> (sent every tick).
/// </summary>
public sealed class GameNetworkTransformUpdate : Component
{
    public Transform? player;
    public float rate = 0.05f;
    public bool moveforce;
    public GameNetwork? gameNetwork;

    protected override void Start()
    {
        gameNetwork ??= GetComponent<GameNetwork>();
        setRate(20f);
        gameNetwork?.OnConnectToRoom.AddListener(ForcedMoveNow);
        MoveForceModeAc(3f);
    }

    private void ForcedMoveNow()
    {
        if (player is not null) gameNetwork?.MoveForce(player);
    }

    /// <summary>Sends <paramref name="rt"/> times a second, replacing the running schedule.</summary>
    public void setRate(float rt)
    {
        Log.Info("setRate: " + rt);
        if (!(rt > 0f)) return;
        rate = 1f / rt;
        CancelInvoke(nameof(Tick));
        InvokeRepeating(Tick, 0f, rate);
    }

    /// <summary>Sends every tick, changed or not, for <paramref name="sec"/> seconds.</summary>
    public void MoveForceModeAc(float sec)
    {
        Log.Info("MoveForceModeAc " + sec + " saniye");
        moveforce = true;
        CancelInvoke(nameof(MoveForceOff));
        Invoke(MoveForceOff, sec);
    }

    public void MoveForceOff()
    {
        moveforce = false;
        Log.Info("moveforce kapandi");
    }

    public void Tick()
    {
        if (player is null || gameNetwork is null) return;
        try
        {
            if (moveforce) gameNetwork.MoveForce(player);
            else gameNetwork.Move(player);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Error("move: " + e.Message);
        }
    }
}
