using Vantor.Engine;

namespace Vantor.Game.Content.Art;

/// <summary>
/// The shared materials of the world. One material object per kind of surface, so every renderer of that kind
/// (every block copy, every prop part) can be drawn in one instanced batch with its own property block.
/// </summary>
public static class WorldMaterials
{
    private static readonly RunValue<Material?> blockOpaque = new(() => null);
    private static readonly RunValue<Material?> blockTransparent = new(() => null);
    private static readonly RunValue<Material?> blockGlow = new(() => null);
    private static readonly RunValue<Material?> propOpaque = new(() => null);
    private static readonly RunValue<Material?> propGlow = new(() => null);
    private static readonly RunValue<Material?> propLava = new(() => null);
    private static readonly RunValue<Material?> propSwirl = new(() => null);

    /// <summary>Opaque blocks: the atlas, lit.</summary>
    public static Material BlockOpaque => blockOpaque.Value ??= new Material(Shader.Standard) { Name = "blocks", MainTexture = WorldTextures.BlockAtlas };

    /// <summary>Leaf and glass blocks: the atlas in the transparent pass.</summary>
    public static Material BlockTransparent => blockTransparent.Value ??= new Material(Shader.Find(Shader.TransparentName)!)
    {
        Name = "blocks transparent",
        MainTexture = WorldTextures.BlockAtlas,
    };

    /// <summary>Lava blocks: glowing, flowing lava, so the ground glows in any light and reads as deadly.</summary>
    public static Material BlockGlow => blockGlow.Value ??= new Material(Shader.Find(Shader.LavaName)!) { Name = "blocks lava", MainTexture = WorldTextures.BlockAtlas };

    /// <summary>Props: the texture slices sampled in world space, lit; colour and slice come per renderer.</summary>
    public static Material PropOpaque => propOpaque.Value ??= new Material(Shader.Prop) { Name = "props", MainTexture = WorldTextures.PropSlices };

    /// <summary>Props that give light (lamp heads, crystals, markings): plain colour, unlit.</summary>
    public static Material PropGlow => propGlow.Value ??= new Material(Shader.Find(Shader.UnlitName)!) { Name = "props glow" };

    /// <summary>Lava props and lava strips: the same flowing lava as lava blocks, whatever colour they carry.</summary>
    public static Material PropLava => propLava.Value ??= new Material(Shader.Find(Shader.LavaName)!) { Name = "props lava" };

    /// <summary>Portal surfaces: a turning swirl in the portal's colour.</summary>
    public static Material PropSwirl => propSwirl.Value ??= new Material(Shader.Find(Shader.SwirlName)!) { Name = "props swirl" };
}
