using Busway.Platform;

namespace Busway.Garage;

/// <summary>
/// Puts a bus's selected body texture on a material: after creation, <see cref="mat"/>'s main texture becomes
/// entry n of <see cref="itemTextures"/>, n being the integer stored under <see cref="itemName"/> + "Selected"
/// (default 0). For a bus's body texture the name is bus number + "BusTexture", which makes the selection key
/// of the customisation catalogue. A stored index outside the list leaves the material as it is (logged).
/// </summary>
public sealed class ItemTextureHandler : Behaviour
{
    public string itemName = "";
    public List<Texture2D> itemTextures = new();
    public Material? mat;

    /// <summary>The key read: <see cref="itemName"/> + "Selected".</summary>
    public string SelectionKey => itemName + "Selected";

    protected override void Start() => Apply();

    /// <summary>Reads the stored selection and puts its texture on the material.</summary>
    public void Apply()
    {
        if (mat is null) return;
        var n = Prefs.GetInt(SelectionKey, 0);
        if (n < 0 || n >= itemTextures.Count)
        {
            Log.Warning($"{SelectionKey} is {n}, but there are {itemTextures.Count} textures; the texture is left as it is.");
            return;
        }
        mat.MainTexture = itemTextures[n];
    }
}
