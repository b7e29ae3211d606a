namespace Kerbside.Engine;

/// <summary>
/// Lettering on an object of the world, such as the number on a road sign: drawn upright on the
/// object's front (its +Z side, read from there), <see cref="Height"/> metres tall, and only
/// from in front of it and within <see cref="MaxDistance"/>.
/// </summary>
public sealed class SignText : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.Black;
    /// <summary>Height of the letters, metres.</summary>
    public float Height { get; set; } = 0.2f;
    /// <summary>Farther than this, metres, it is too small to read and is not drawn.</summary>
    public float MaxDistance { get; set; } = 60f;
}
