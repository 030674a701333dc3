namespace Velmor;

/// <summary>The chart file's encoding: Base64 text of a zlib stream holding a standard MIDI file.</summary>
public static class ChartCodec
{
    /// <summary>
    /// The MIDI bytes of a chart text. Fails with <see cref="InvalidDataException"/> when the text is not Base64,
    /// the zlib stream is cut short or corrupt, or the result is not a readable chart.
    /// </summary>
    public static byte[] Decode(string text)
    {
        byte[] packed;
        try
        {
            // the decoder skips white space (line breaks, blanks) itself
            packed = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw new InvalidDataException("chart text is not valid Base64");
        }
        if (packed.Length == 0) throw new InvalidDataException("chart text is empty");
        byte[] midi = Utils.inflater(packed);
        _ = new MidiData(midi, 1);
        return midi;
    }
}
