namespace Glimmora.Engine;

/// <summary>
/// A text label drawn in its object's box. It never catches touches. With best fit the text takes the
/// largest whole size from <see cref="MinSize"/> up to <see cref="FontSize"/> at which it fits the box.
/// </summary>
public sealed class Label : Graphic
{
    string _text = "";
    Font? _font;
    int _fontSize = 14, _minSize = 10, _maxSize = 40;
    bool _bestFit;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    float _lineSpacing = 1;

    TextLayout? _layout;
    System.Numerics.Vector2 _layoutBox;

    public override void OnCreate() => RaycastTarget = false;

    public string Text { get => _text; set { if (_text != value) { _text = value ?? ""; _layout = null; } } }
    public Font? Font { get => _font; set { if (_font != value) { _font = value; _layout = null; } } }
    public int FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; _layout = null; } } }
    public int MinSize { get => _minSize; set { if (_minSize != value) { _minSize = value; _layout = null; } } }
    /// <summary>Upper bound of best fit; kept equal to the font size by the game.</summary>
    public int MaxSize { get => _maxSize; set { if (_maxSize != value) { _maxSize = value; _layout = null; } } }
    public bool BestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; _layout = null; } } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; _layout = null; } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; _layout = null; } } }

    /// <summary>The text laid out in the current box; recomputed only when something changed.</summary>
    public TextLayout Layout
    {
        get
        {
            var box = GameObject.Size;
            if (_layout != null && box == _layoutBox) return _layout;
            _layoutBox = box;
            _layout = _font == null ? TextLayout.Empty
                : TextLayout.Build(_font, _text, _bestFit ? _maxSize : _fontSize, _bestFit, _minSize,
                    box.X, box.Y, _alignment, _lineSpacing);
            return _layout;
        }
    }
}
