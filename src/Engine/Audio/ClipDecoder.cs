namespace Tintaloo.Engine;

/// <summary>Picks the decoder by the file's own signature, so a misnamed file still loads.</summary>
internal static class ClipDecoder
{
    public static PcmData Decode(byte[] bytes)
    {
        if (WavDecoder.LooksLikeWav(bytes)) return WavDecoder.Decode(bytes);
        if (OggDecoder.LooksLikeOgg(bytes)) return OggDecoder.Decode(bytes);
        throw new InvalidDataException("neither WAV nor Ogg Vorbis");
    }
}
