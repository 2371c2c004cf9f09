using System.Globalization;
using System.Numerics;
using System.Text;
using Vantor.Engine;
using Vantor.Game.Online;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Multiplayer;

/// <summary>
/// Another player of the room: glides every frame towards the position the room last relayed (or jumps there when
/// far), rides the moving platform the player stands on, carries a name tag and a level badge, wears a skin chosen
/// by nick, and hides itself when its player has not moved for a whole idle period.
/// </summary>
public sealed class NetworkPlayerMp : Component, IRemoteAvatar
{
    /// <summary>How near the start box an avatar must come to count as entering it.</summary>
    public const float StartBoxReach = 2.5f;

    public Vector3 targetPos;
    public Vector3 targetLocalPos;
    public Quaternion targetRot = Quaternion.Identity;
    public Vector3 newpos;
    public Vector3 newposl;
    public float interpDistance = 15f;
    public Vector3 lastPos;
    public float afkCheckInterval = 90f;
    /// <summary>The moving platform the avatar rides, "-" for none.</summary>
    public string str_parent = "-";
    public string nick = "";
    public int nick_sum;
    public int rnd_skin_idx;
    public GameObject? txtNick;
    public GameObject? playerHUD;
    public GameObject? playerModel;
    public TextMesh? nickText;
    /// <summary>The body's renderers, which wear the skin.</summary>
    public MeshRenderer[] meshCubePlayer = Array.Empty<MeshRenderer>();
    public Material[] matsCubePlayer = Array.Empty<Material>();
    public TextMesh? mpLevelText;
    public MeshRenderer? mpLevelImage;
    public GroundCheckMp? mpgc;
    public PlayerRanksSO? playerRanks;

    private PlayerRanksSO Ranks => playerRanks ??= PlayerRanksSO.i;

    private bool named;

    protected override void Start()
    {
        // Information handled in the frame the avatar was made (before this start) keeps its tag.
        if (!named)
        {
            txtNick?.SetActive(false);
            playerHUD?.SetActive(false);
        }
        InvokeRepeating(AfkCheck, afkCheckInterval, afkCheckInterval);
    }

    public bool IsOnMovingPlatform() => str_parent != "-";

    /// <summary>The nick on the tag ("nickname" until the player's information came).</summary>
    public string NickText => nickText?.Text ?? BaslangicKutu.UnsetNick;

    // Whether the avatar was at the start box after its last step; unknown until its first.
    private bool? atStart;

    /// <summary>
    /// Entering the start box, by a jump there or gliding in, is a respawn: the player fell, and is listed among the
    /// deaths. Avatars carry no collider, so that players never bump into each other; the start box cannot see them
    /// enter, so the avatar watches for itself. Where it first appears is not an entry.
    /// </summary>
    private void ListIfRespawned()
    {
        var box = BaslangicKutu.Find();
        var inside = box is not null && Vector3.Distance(box.Transform.Position, Transform.Position) <= StartBoxReach;
        var entered = inside && atStart == false;
        atStart = inside;
        if (!entered || NickText == BaslangicKutu.UnsetNick) return;
        (box!.deathPanel ?? FindObjectOfType<IDeathList>())?.AddDeath(NickText);
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of gliding with frame time <paramref name="dt"/>.</summary>
    public void Step(float dt)
    {
        if ((targetPos - lastPos).LengthSquared() < 1e-10f) return;
        playerModel?.SetActive(true);
        playerHUD?.SetActive(true);
        var onPlatform = IsOnMovingPlatform() && Transform.Parent is not null;
        var t = Transform;
        var current = onPlatform ? t.LocalPosition : t.Position;
        var target = onPlatform ? targetLocalPos : targetPos;
        if (Vector3.Distance(current, target) >= interpDistance)
        {
            if (onPlatform) t.LocalPosition = target;
            else t.Position = target;
            t.Rotation = targetRot;
        }
        else
        {
            var d = Math.Clamp(onPlatform ? dt : 5f * dt, 0f, 0.45f);
            var dy = MathF.Min(2f * d, 1f);
            var next = new Vector3(current.X + (target.X - current.X) * d, current.Y + (target.Y - current.Y) * dy, current.Z + (target.Z - current.Z) * d);
            if (onPlatform) t.LocalPosition = next;
            else t.Position = next;
            t.Rotation = Quaternion.Normalize(Quaternion.Lerp(t.Rotation, targetRot, d));
        }
        ListIfRespawned();
        newpos = t.Position;
        newposl = t.LocalPosition;
        mpgc?.Report(newpos, newposl, t.Rotation, onPlatform);
    }

    /// <summary>
    /// Follows the platform the remote player stands on ("pr" of its moves): of the platforms with that name the one
    /// where its platform-relative position lands nearest to its world position. Riding it, the avatar moves with the
    /// platform between messages instead of lagging behind it.
    /// </summary>
    public void SetPlatform(string name)
    {
        if (string.IsNullOrEmpty(name)) name = "-";
        if (name == str_parent && (name == "-" || Transform.Parent is { IsDestroyed: false })) return;
        Transform? best = null;
        if (name != "-")
        {
            var bestD = float.PositiveInfinity;
            foreach (var c in FindObjectsOfType<PlatformCatcher>())
            {
                if (c.Name != name) continue;
                var d = Vector3.DistanceSquared(c.Transform.TransformPoint(targetLocalPos), targetPos);
                if (d < bestD)
                {
                    bestD = d;
                    best = c.Transform;
                }
            }
        }
        Transform.SetParent(best, true);
        str_parent = best is null ? "-" : name;
    }

    public void AfkCheck()
    {
        Log.Warning("afkCheck: " + Time.GameTime.ToString(CultureInfo.InvariantCulture));
        var still = (targetPos - lastPos).LengthSquared() < 1e-10f;
        playerModel?.SetActive(!still);
        playerHUD?.SetActive(!still);
        lastPos = targetPos;
    }

    /// <summary>Applies the player's information: nick on the tag, skin, level badge.</summary>
    public void CanvasAyarla(string nick, string rank_str, int rank_id, int score)
    {
        Log.Info("CanvasAyarla");
        named = true;
        this.nick = nick ?? "";
        WorldTextFont.AddCodepoints(EnumerateRunes(this.nick));
        if (nickText is not null) nickText.Text = this.nick;
        txtNick?.SetActive(true);
        playerHUD?.SetActive(true);
        ChooseSkin();
        MpUpdateLevelUI(rank_id);
        Log.Info("CanvasAyarla rank_str: " + rank_str);
        Log.Info("CanvasAyarla rank_id : " + rank_id);
    }

    private static IEnumerable<int> EnumerateRunes(string s)
    {
        foreach (var r in s.EnumerateRunes()) yield return r.Value;
    }

    /// <summary>The skin index of a nick: the sum of its UTF-8 bytes modulo the number of skins.</summary>
    public static int SkinIndex(string nick, int count, out int sum)
    {
        sum = 0;
        foreach (var b in Encoding.UTF8.GetBytes(nick ?? "")) sum += b;
        return count > 0 ? sum % count : 0;
    }

    private void ChooseSkin()
    {
        rnd_skin_idx = SkinIndex(nick, matsCubePlayer.Length, out nick_sum);
        if (matsCubePlayer.Length == 0) return;
        foreach (var r in meshCubePlayer) r.SharedMaterial = matsCubePlayer[rnd_skin_idx];
    }

    /// <summary>Shows a level on the badge, clamped to 1 … the highest level.</summary>
    public void MpUpdateLevelUI(int level)
    {
        var ranks = Ranks;
        level = Math.Clamp(level, 1, Math.Max(1, ranks.maxLevel));
        if (mpLevelText is not null)
        {
            mpLevelText.Text = level.ToString(CultureInfo.InvariantCulture);
            mpLevelText.Color = level >= ranks.changeSpriteLevel ? Color.White : new Color(80f / 255f, 80f / 255f, 80f / 255f);
        }
        if (mpLevelImage is not null) mpLevelImage.SharedMaterial = NameTag.BadgeMaterial(ranks.calcLevelColor(level));
    }

    /// <summary>The level shown on the badge.</summary>
    public string LevelShown => mpLevelText?.Text ?? "";
}

/// <summary>
/// An avatar's animation driver: infers running, jumping, idling and wall-walking from the avatar's own motion (no
/// animation state travels over the network) and rolls the body on run walls.
/// </summary>
public sealed class GroundCheckMp : Component
{
    public Animator? anim;
    public bool isRunning, isJumping, isIdle, isWallWalking, isWallLeft, isWallRight;
    public float dist = 10f;
    public float dist3 = 1.1f;
    public float wallWalkAngle = 30f;
    public Vector3 position, localPosition;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 d_position, d_localPosition;
    public float magmin;
    public float speed2, speedAnim;
    public Vector3 lastPos;
    public bool onPlatform;
    public Transform? playerTransform;

    private int runWallLayer = -2;
    private bool reported;

    /// <summary>The avatar's pose of this frame; the changes since the last report are kept.</summary>
    public void Report(Vector3 pos, Vector3 local, Quaternion rot, bool platform)
    {
        d_position = reported ? pos - position : Vector3.Zero;
        d_localPosition = reported ? local - localPosition : Vector3.Zero;
        position = pos;
        localPosition = local;
        rotation = rot;
        onPlatform = platform;
        reported = true;
    }

    protected override void Start()
    {
        playerTransform ??= Transform;
        lastPos = Transform.Position;
    }

    protected override void Update() => Step();

    public void Step()
    {
        var here = Transform.Position;
        magmin = d_position.Length();
        isIdle = false;
        var grounded = Physics.Raycast(here, -Vector3.UnitY, out var hit, dist, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore) && hit.Distance < dist3;
        if (grounded)
        {
            isRunning = true;
            isJumping = false;
            magmin = MathF.Min(d_localPosition.Length(), d_position.Length());
            if (magmin < 0.01f)
            {
                isRunning = false;
                isIdle = true;
            }
        }
        else
        {
            isRunning = false;
            isJumping = true;
        }
        speed2 = Vector3.Distance(here, lastPos) * 7.5f;
        speedAnim = MathF.Max(speed2, magmin * 7.5f);
        if (speed2 > 0.05f)
        {
            isIdle = false;
            isRunning = true;
        }
        if (anim is not null)
        {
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
        lastPos = here;
        // A report is one frame's motion: an avatar that stopped reporting has stopped moving.
        d_position = d_localPosition = Vector3.Zero;

        if (runWallLayer == -2) runWallLayer = Layers.NameToLayer(GameLayers.RunWall);
        var right = Transform.Parent?.Right ?? Transform.Right;
        right.Y = 0f;
        if (right.LengthSquared() > 1e-6f) right = Vector3.Normalize(right);
        var wallRight = HitsRunWall(here, right);
        var wallLeft = HitsRunWall(here, -right);
        // The roll follows the walls seen in the previous frame.
        var roll = 0f;
        if (isWallRight) roll = wallWalkAngle;
        if (isWallLeft) roll = -wallWalkAngle;
        if (!isWallWalking || speedAnim < 0.2f) roll = 0f;
        if (playerTransform is not null) playerTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathF.PI / 180f);
        isWallLeft = wallLeft;
        isWallRight = wallRight;
        isWallWalking = wallLeft || wallRight;
    }

    private bool HitsRunWall(Vector3 from, Vector3 dir)
    {
        if (runWallLayer < 0 || dir == Vector3.Zero) return false;
        return Physics.Raycast(from, dir, out _, 1f, 1 << runWallLayer, QueryTriggerInteraction.Collide);
    }
}

/// <summary>Keeps a name tag or badge facing the camera, upright with the camera's up.</summary>
public sealed class Billboard : Component
{
    public Transform? camBilBoard;

    protected override void LateUpdate()
    {
        var cam = camBilBoard ?? Camera.Main?.Transform;
        if (cam is null) return;
        var fwd = cam.Forward;
        if (fwd.LengthSquared() < 1e-8f) return;
        Transform.Rotation = MathUtil.LookRotation(fwd, cam.Up);
    }
}
