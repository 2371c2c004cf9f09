using Vantor.Engine;

namespace Vantor.Game.Content;

/// <summary>
/// The shared materials of the world. One material object per kind of surface, so every renderer of that kind
/// (every block copy, every prop part) can be drawn in one instanced batch with its own property block.
/// </summary>
public static class WorldMaterials
{
    private static Material? blockOpaque, blockTransparent, blockGlow, propOpaque, propGlow;

    /// <summary>Opaque blocks: the atlas, lit.</summary>
    public static Material BlockOpaque => blockOpaque ??= new Material(Shader.Standard) { Name = "blocks", MainTexture = WorldTextures.BlockAtlas };

    /// <summary>Leaf and glass blocks: the atlas in the transparent pass.</summary>
    public static Material BlockTransparent => blockTransparent ??= new Material(Shader.Find(Shader.TransparentName)!)
    {
        Name = "blocks transparent",
        MainTexture = WorldTextures.BlockAtlas,
    };

    /// <summary>Lava blocks: the atlas unlit, so the ground glows in any light.</summary>
    public static Material BlockGlow => blockGlow ??= new Material(Shader.Find(Shader.UnlitName)!) { Name = "blocks glow", MainTexture = WorldTextures.BlockAtlas };

    /// <summary>Props: the texture slices sampled in world space, lit; colour and slice come per renderer.</summary>
    public static Material PropOpaque => propOpaque ??= new Material(Shader.Prop) { Name = "props", MainTexture = WorldTextures.PropSlices };

    /// <summary>Props that give light (lava, portal surfaces, lamp heads, crystals): plain colour, unlit.</summary>
    public static Material PropGlow => propGlow ??= new Material(Shader.Find(Shader.UnlitName)!) { Name = "props glow" };
}
