using Engine;

/// <summary>The other phone platform's twin of <see cref="AndroidTiChu"/>; it does nothing here.</summary>
public sealed class IOSTiChu : Component;
