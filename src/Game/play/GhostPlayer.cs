/*
 * Replays a recorded run on two clocks. PlayGhost hands over the recording and a start index;
 * PlaybackStep then runs every 0.1 seconds and only sets targetPos and targetRot, while Update
 * moves the figure towards them each frame. Move leaves its displacement in d_position, from which
 * Animate derives the running and idle states, and WallLean probes for run walls. At the last
 * sample the ghost reports its nick to the death panel and to the spawner, which schedules a
 * replacement, and destroys its own object.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Online;
using Vantor.Game.State;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Play;

/// <summary>
/// One replayed run: steps through the ghost's samples at the recording rate, glides between them (or jumps when far
/// behind), poses the figure from its own motion and leans it on run walls. Ghosts have no collider: the player
/// runs through them.
/// </summary>
public sealed class GhostPlayer : Component
{
    public PlayerRanksSO? playerRankSO;
    public DeathControlPanel? deathPanel;
    public GhostSpawner? ghostSpawner;
    public GhostData? gd;
    public Animator? anim;
    public TextMesh? txtNick;
    public TextMesh? ghostLevelText;
    public MeshRenderer? ghostLevelImage;
    /// <summary>The pivot the wall lean turns (the figure under the ghost's root).</summary>
    public Transform? leanPivot;
    public int idxGhost;
    public bool playing;
    public Vector3 targetPos;
    public Vector3 lastPos;
    public Vector3 d_position;
    public Quaternion targetRot = Quaternion.Identity;
    /// <summary>
    /// Gap to the target, in world units, from which Move jumps instead of gliding.
    /// </summary>
    public float interpDistance = 8f;
    public float magmin;
    public bool isRunning;
    public bool isIdle;
    public bool isJumping;
    /// <summary>
    /// Ground closer than this below the ghost's position counts as standing; anything further is a
    /// jump.
    /// </summary>
    public float dist3 = 1.1f;
    public float speedAnim;
    public bool isWallRight;
    public bool isWallLeft;
    public bool isWallWalking;
    public string nick = "";
    public int nick_sum;
    public int rnd_skin_idx;
    /// <summary>The skin materials, one chosen by nick.</summary>
    public Material[] matsCubePlayer = Array.Empty<Material>();
    /// <summary>The renderers of the figure's body, which wear the skin.</summary>
    public MeshRenderer[] meshCubePlayer = Array.Empty<MeshRenderer>();

    /// <summary>
    /// -2 means the layer has not been looked up yet; any other negative value makes HitsRunWall
    /// report no wall.
    /// </summary>
    private int runWallLayer = -2;

    protected override void Start()
    {
        // The interval must match the one GhostRecorder samples at, or the run plays too fast or
        // too slow.
        InvokeRepeating(nameof(PlaybackStep), 0.1f, 0.1f);
        // The level shown is random; it does not come from the recording.
        GhostUpdateLevelUI(Rand.Range(5, 50));
    }

    public void GhostUpdateLevelUI(int ghostLevel)
    {
        var ranks = playerRankSO ??= PlayerRanksSO.i;
        if (ghostLevelImage is not null) ghostLevelImage.SharedMaterial = NameTag.BadgeMaterial(ranks.calcLevelColor(ghostLevel));
        if (ghostLevelText is null) return;
        ghostLevelText.Text = ghostLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var grey = PlayerRanksSO.LowLevelTextColor;
        ghostLevelText.Color = ghostLevel < ranks.changeSpriteLevel ? new Color(grey.R, grey.G, grey.B, grey.A) : Color.White;
    }

    public void PlayGhost(GhostData ghostData, int posIdx)
    {
        gd = ghostData;
        idxGhost = posIdx;
        playing = true;
        nick = ghostData.nick;
        if (txtNick is not null) txtNick.Text = nick;
        ChooseSkin();
    }

    private void ChooseSkin()
    {
        // Summing the nick's bytes gives a nick the same skin each time: "ab" is 97 + 98 = 195,
        // which with four materials picks index 3.
        nick_sum = 0;
        foreach (var b in System.Text.Encoding.Default.GetBytes(nick)) nick_sum += b;
        if (matsCubePlayer.Length == 0) return;
        rnd_skin_idx = nick_sum % matsCubePlayer.Length;
        foreach (var r in meshCubePlayer) r.SharedMaterial = matsCubePlayer[rnd_skin_idx];
    }

    /// <summary>
    /// Takes one sample as the new target. With three samples from index 0, two steps advance and
    /// the third ends the replay; a single-sample recording ends on its first step.
    /// </summary>
    public void PlaybackStep()
    {
        if (!playing || gd is null || gd.moves.Count == 0) return;
        // The start index comes from the caller, so it is forced into the list's range.
        var i = Math.Clamp(idxGhost, 0, gd.moves.Count - 1);
        var s = gd.moves[i];
        targetPos = new Vector3(ExtensionMath.ToFloatPow3(s.x), ExtensionMath.ToFloatPow3(s.y), ExtensionMath.ToFloatPow3(s.z));
        // The recording keeps only the Y and W parts, so the figure turns about the vertical axis
        // alone.
        var q = new Quaternion(0f, ExtensionMath.ToFloatPow3(s.ry), 0f, ExtensionMath.ToFloatPow3(s.rw));
        // A damaged sample cannot make a degenerate turn.
        targetRot = q.LengthSquared() > 1e-6f ? Quaternion.Normalize(q) : Transform.Rotation;
        if (idxGhost >= gd.moves.Count - 1)
        {
            // Cleared first, so a further repeat of this step returns early and the end is
            // reported once.
            playing = false;
            deathPanel?.AddDeath(nick);
            ghostSpawner?.GhostFinished(nick);
            Destroy(GameObject);
            return;
        }
        idxGhost += 1;
    }

    /// <summary>
    /// The order matters: Animate needs this frame's displacement from Move, and WallLean needs the
    /// speed Animate computes. The wall flags Animate passes on are therefore those of the previous
    /// frame.
    /// </summary>
    protected override void Update()
    {
        Move(Time.DeltaTime);
        Animate();
        WallLean();
    }

    /// <summary>Glides towards the target (or jumps to it when far); exposed for tests with a chosen frame time.</summary>
    public void Move(float dt)
    {
        // Until the first sample arrives both vectors are zero, which keeps the figure from being
        // drawn to the world origin.
        if (targetPos == lastPos) return;
        var pos = Transform.Position;
        if (Vector3.Distance(pos, targetPos) < interpDistance)
        {
            // Share of the remaining gap closed this frame: at 60 frames a second about 0.083, and
            // capped at 0.45 from 0.09 seconds up. Height closes at twice that share, so jumps and
            // falls lag less.
            var t = Math.Clamp(dt * 5f, 0f, 0.45f);
            var next = new Vector3(
                pos.X + (targetPos.X - pos.X) * t,
                pos.Y + (targetPos.Y - pos.Y) * MathF.Min(2f * t, 1f),
                pos.Z + (targetPos.Z - pos.Z) * t);
            d_position = next - pos;
            Transform.Position = next;
            Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, targetRot, t));
        }
        else
        {
            // A jump counts as no movement, otherwise Animate would read it as one frame of
            // enormous speed.
            d_position = Vector3.Zero;
            Transform.Position = targetPos;
            Transform.Rotation = targetRot;
        }
    }

    private void Animate()
    {
        magmin = d_position.Length();
        // A surface found between dist3 and the ray's 10 units still counts as airborne; triggers
        // are not ground.
        var grounded = Physics.Raycast(Transform.Position, -Vector3.UnitY, out var hit, 10f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore) && hit.Distance < dist3;
        isJumping = !grounded;
        isRunning = magmin >= 0.01f;
        isIdle = magmin < 0.01f;
        // Based on distance per frame, not per second: 0.02 units moved gives running and a speed
        // of 0.15.
        speedAnim = magmin * 7.5f;
        if (anim is null) return;
        anim.SetBool("isSurfMode", false);
        anim.SetBool("isRunning", isRunning);
        anim.SetBool("isJumping", isJumping);
        anim.SetBool("isWallWalking", isWallWalking);
        anim.SetBool("isIdle", isIdle);
        anim.SetFloat("speed", speedAnim);
        // The figure's pose driver reads these names.
        anim.SetBool("isInputJumping", isJumping && !isWallWalking);
        anim.SetBool("wallWalking", isWallWalking);
        anim.SetBool("isWallLeft", isWallLeft);
        anim.SetBool("isWallRight", isWallRight);
    }

    private void WallLean()
    {
        if (runWallLayer == -2) runWallLayer = Layers.NameToLayer(GameLayers.RunWall);
        var right = Transform.Right;
        // Flattened so that the side probes stay level.
        right.Y = 0f;
        if (right.LengthSquared() > 1e-6f) right = Vector3.Normalize(right);
        isWallRight = HitsRunWall(right);
        isWallLeft = HitsRunWall(-right);
        isWallWalking = isWallLeft || isWallRight;
        // Left wins when both sides touch a wall. Below a speed of 0.2, about 0.027 units a frame,
        // the figure stays upright even beside one.
        var roll = isWallLeft ? -30f : isWallRight ? 30f : 0f;
        if (isWallWalking && speedAnim < 0.2f) roll = 0f;
        if (leanPivot is not null) leanPivot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathF.PI / 180f);
    }

    private bool HitsRunWall(Vector3 dir)
    {
        if (runWallLayer < 0 || dir == Vector3.Zero) return false;
        // Looks one unit to the side on the run wall layer only, and accepts trigger colliders
        // too.
        return Physics.Raycast(Transform.Position, dir, out _, 1f, 1 << runWallLayer, QueryTriggerInteraction.Collide);
    }
}
