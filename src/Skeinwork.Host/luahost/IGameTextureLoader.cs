using Skeinwork.Engine.Content;

namespace Skeinwork.LuaHost;

/// <summary>Loads a game's texture "Textures/" + path from its bundles (the scene's game resource manager).</summary>
public interface IGameTextureLoader
{
    void LoadTexture(int gameID, string texturePath, Action<TextureAsset?>? onComplete);
}
