namespace Brimlow.Audio;

/// <summary>The bytes handed to the decoder are not a playable Ogg Vorbis file.</summary>
public sealed class AudioDecodeException(string message, Exception? inner = null) : IOException(message, inner);
