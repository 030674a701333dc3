namespace Velmor;

/// <summary>The chart file's encoding: Base64 text of a zlib stream holding a standard MIDI file.</summary>
public static class ChartCodec
{
    /// <summary>
    /// The chart of a chart text, read once (its MIDI bytes are <see cref="MidiData.Bytes"/>). Fails with
    /// <see cref="InvalidDataException"/> when the text is not Base64, the zlib stream is cut short or corrupt,
    /// or the result is not a readable chart.
    /// </summary>
    public static MidiData Decode(string text)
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
        return new MidiData(Utils.inflater(packed), 1);
    }
}
