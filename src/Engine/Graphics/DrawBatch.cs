namespace Engine;

/// <summary>A run of quads that share a texture and a clip rectangle: one draw call.</summary>
public readonly record struct DrawBatch(Texture? Texture, Rect? Clip, int FirstQuad, int QuadCount);
