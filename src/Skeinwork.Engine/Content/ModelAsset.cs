using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Models;

namespace Skeinwork.Engine.Content;

/// <summary>
/// A model file as stored (glTF binary or text, or OBJ), read into a model on first use; files it names beside
/// itself (an OBJ's material library, its textures) are the bundle's text and texture assets of those names.
/// </summary>
public sealed class ModelAsset : Asset
{
    private readonly IAssetResolver? _siblings;
    private Model? _model;
    private bool _tried;

    public ModelAsset(string name, byte[] data, IAssetResolver? siblings = null)
        : base(name)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        _siblings = siblings;
    }

    public override AssetKind Kind => AssetKind.Model;

    public byte[] Data { get; }

    /// <summary>Why the model could not be read; null when it was (or has not been tried).</summary>
    public string? Error { get; private set; }

    /// <summary>The model; null, with a log line once, when the file cannot be read.</summary>
    public Model? Model
    {
        get
        {
            if (_tried) return _model;
            _tried = true;
            try
            {
                _model = ModelLoader.Load(Name, Data, Sibling);
            }
            catch (ModelFormatException e)
            {
                Error = e.Message;
                Log.Error($"model asset '{Name}' cannot be loaded: {e.Message}");
            }
            return _model;
        }
    }

    private byte[]? Sibling(string file)
    {
        if (_siblings == null) return null;
        var key = Path.GetFileNameWithoutExtension(file);
        var ext = Path.GetExtension(file).ToLowerInvariant();
        if (ext is ".png" or ".jpg" or ".jpeg" && _siblings.Resolve(key, AssetKind.Texture) is TextureAsset t && t.Encoded != null) return t.Encoded;
        return (_siblings.Resolve(key, AssetKind.Text) as TextAsset)?.Bytes;
    }
}
