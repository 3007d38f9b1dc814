namespace Shell.Presentation;

/// <summary>The white-outline image modifier; its colour also goes to the "_Color" of its material.</summary>
public class WhiteOutline : Behaviour
{
    static readonly int ColorId = Shader.PropertyToID("_Color");
    Color _color = Color.White;

    public Material? material { get; set; }

    public Color color
    {
        get => _color;
        set
        {
            _color = value;
            material?.SetColor(ColorId, value);
        }
    }
}
