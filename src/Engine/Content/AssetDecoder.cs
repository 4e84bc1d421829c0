namespace Engine.Content;

/// <summary>
/// Turns stored assets into objects. <see cref="Decode"/> runs on a worker thread and must only build
/// data; <see cref="Finish"/>, when set, runs on the main thread with the decoded data and may make
/// scene objects (a view template becomes an object tree there).
/// </summary>
public sealed record AssetDecoder(Func<AssetSource, object?> Decode, Func<object, object?>? Finish = null);
