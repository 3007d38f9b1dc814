namespace Shell.Text;

/// <summary>A component that refers to an atlas asset.</summary>
public class UguiAtlas : Behaviour
{
    public UguiAtlasAsset? impl { get; set; }

    public Texture2D? texture => impl?.texture;

    public Material? material => impl?.material;
}
