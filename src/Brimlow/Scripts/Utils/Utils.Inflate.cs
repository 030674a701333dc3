using System.Buffers.Binary;

namespace Velmor;

public static partial class Utils
{
    /// <summary>Largest output accepted, so a hostile download cannot exhaust memory.</summary>
    internal const int MaxInflatedSize = 256 * 1024 * 1024;

    /// <summary>
    /// Inflates a zlib stream (RFC 1950 header, RFC 1951 deflate data, Adler-32 checksum).
    /// A stream that is cut short, corrupt, or whose checksum does not match fails with
    /// <see cref="InvalidDataException"/>: partial output is never returned. Bytes after the checksum are ignored.
    /// </summary>
    /// <remarks>
    /// Our own decoder rather than ZLibStream: ZLibStream returns whatever it got from a truncated
    /// stream without an error, and it cannot tell where the deflate data ended.
    /// </remarks>
    public static byte[] inflater(byte[] inputByte)
    {
        ArgumentNullException.ThrowIfNull(inputByte);
        if (inputByte.Length < 2) throw new InvalidDataException("zlib stream is truncated: no header");
        int cmf = inputByte[0], flg = inputByte[1];
        if ((cmf & 0x0F) != 8) throw new InvalidDataException($"zlib stream uses compression method {cmf & 0x0F}, not deflate");
        if (cmf >> 4 > 7) throw new InvalidDataException("zlib stream has an invalid window size");
        if (((cmf << 8) | flg) % 31 != 0) throw new InvalidDataException("zlib header check failed: not a zlib stream");
        if ((flg & 0x20) != 0) throw new InvalidDataException("zlib stream needs a preset dictionary, which is not supported");

        var decoder = new DeflateDecoder(inputByte, 2);
        decoder.Run();
        int end = decoder.Position;
        if (inputByte.Length - end < 4) throw new InvalidDataException("zlib stream is truncated: checksum missing");
        uint expected = BinaryPrimitives.ReadUInt32BigEndian(inputByte.AsSpan(end, 4));
        var output = decoder.Output;
        uint actual = Adler32(output);
        if (actual != expected)
            throw new InvalidDataException($"zlib checksum mismatch (expected {expected:x8}, got {actual:x8})");
        return output.ToArray();
    }

    static uint Adler32(ReadOnlySpan<byte> data)
    {
        const uint Mod = 65521;
        const int Block = 5552; // largest run before the sums can overflow 32 bits
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            int n = Math.Min(Block, data.Length);
            foreach (byte x in data[..n])
            {
                a += x;
                b += a;
            }
            a %= Mod;
            b %= Mod;
            data = data[n..];
        }
        return (b << 16) | a;
    }

    /// <summary>A plain canonical-Huffman deflate decoder that knows exactly where the compressed data ends.</summary>
    sealed class DeflateDecoder(byte[] input, int start)
    {
        const int MaxBits = 15;

        static readonly short[] LengthBase = [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];
        static readonly byte[] LengthExtra = [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
        static readonly short[] DistanceBase = [1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577];
        static readonly byte[] DistanceExtra = [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];
        static readonly byte[] CodeLengthOrder = [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];

        static readonly Huffman FixedLiterals, FixedDistances;

        static DeflateDecoder()
        {
            var lengths = new byte[288];
            for (int i = 0; i < 144; i++) lengths[i] = 8;
            for (int i = 144; i < 256; i++) lengths[i] = 9;
            for (int i = 256; i < 280; i++) lengths[i] = 7;
            for (int i = 280; i < 288; i++) lengths[i] = 8;
            FixedLiterals = new Huffman(lengths, out _);
            FixedDistances = new Huffman(Enumerable.Repeat((byte)5, 30).ToArray(), out _);
        }

        int _pos = start;
        int _bitBuffer, _bitCount;
        byte[] _out = new byte[(int)Math.Clamp(input.Length * 4L, 1024, MaxInflatedSize)];
        int _outLength;

        /// <summary>Index of the first byte after the deflate data (valid after <see cref="Run"/>).</summary>
        public int Position => _pos;

        public ReadOnlySpan<byte> Output => _out.AsSpan(0, _outLength);

        public void Run()
        {
            bool last;
            do
            {
                last = Bits(1) == 1;
                switch (Bits(2))
                {
                    case 0: Stored(); break;
                    case 1: Codes(FixedLiterals, FixedDistances); break;
                    case 2: Dynamic(); break;
                    default: throw Corrupt("invalid block type");
                }
            } while (!last);
            // The checksum starts at the next whole byte.
            _bitBuffer = 0;
            _bitCount = 0;
        }

        static InvalidDataException Corrupt(string what) => new("zlib stream is corrupt: " + what);
        static InvalidDataException Truncated() => new("zlib stream is truncated");

        int Bits(int need)
        {
            int buffer = _bitBuffer;
            while (_bitCount < need)
            {
                if (_pos >= input.Length) throw Truncated();
                buffer |= input[_pos++] << _bitCount;
                _bitCount += 8;
            }
            _bitBuffer = buffer >> need;
            _bitCount -= need;
            return buffer & ((1 << need) - 1);
        }

        void Stored()
        {
            _bitBuffer = 0;
            _bitCount = 0;
            if (input.Length - _pos < 4) throw Truncated();
            int len = input[_pos] | input[_pos + 1] << 8;
            int nlen = input[_pos + 2] | input[_pos + 3] << 8;
            _pos += 4;
            if (len != (~nlen & 0xFFFF)) throw Corrupt("stored block length check failed");
            if (input.Length - _pos < len) throw Truncated();
            Reserve(len);
            input.AsSpan(_pos, len).CopyTo(_out.AsSpan(_outLength));
            _pos += len;
            _outLength += len;
        }

        void Reserve(int more)
        {
            if (more > MaxInflatedSize - _outLength) throw new InvalidDataException("zlib stream inflates to more than the allowed size");
            if (_outLength + more <= _out.Length) return;
            long size = Math.Max((long)_out.Length * 2, (long)_outLength + more);
            Array.Resize(ref _out, (int)Math.Min(size, MaxInflatedSize));
        }

        int Decode(Huffman h)
        {
            int code = 0, first = 0, index = 0;
            for (int len = 1; len <= MaxBits; len++)
            {
                code |= Bits(1);
                int count = h.Count[len];
                if (code - count < first) return h.Symbol[index + (code - first)];
                index += count;
                first = (first + count) << 1;
                code <<= 1;
            }
            throw Corrupt("invalid Huffman code");
        }

        void Codes(Huffman literals, Huffman distances)
        {
            while (true)
            {
                int symbol = Decode(literals);
                if (symbol < 256)
                {
                    Reserve(1);
                    _out[_outLength++] = (byte)symbol;
                    continue;
                }
                if (symbol == 256) return;
                symbol -= 257;
                if (symbol >= LengthBase.Length) throw Corrupt("invalid length code");
                int length = LengthBase[symbol] + Bits(LengthExtra[symbol]);
                int d = Decode(distances);
                if (d >= DistanceBase.Length) throw Corrupt("invalid distance code");
                int distance = DistanceBase[d] + Bits(DistanceExtra[d]);
                if (distance > _outLength) throw Corrupt("distance reaches before the start of the data");
                Reserve(length);
                int from = _outLength - distance;
                if (distance >= length)
                {
                    _out.AsSpan(from, length).CopyTo(_out.AsSpan(_outLength));
                    _outLength += length;
                }
                else
                {
                    for (int i = 0; i < length; i++) _out[_outLength++] = _out[from + i];
                }
            }
        }

        void Dynamic()
        {
            int nlen = Bits(5) + 257, ndist = Bits(5) + 1, ncode = Bits(4) + 4;
            if (nlen > 286 || ndist > 30) throw Corrupt("too many length or distance codes");

            var lengths = new byte[19];
            for (int i = 0; i < ncode; i++) lengths[CodeLengthOrder[i]] = (byte)Bits(3);
            var codeLengths = new Huffman(lengths, out int left);
            if (left != 0) throw Corrupt("incomplete code-length code");

            lengths = new byte[nlen + ndist];
            int index = 0;
            while (index < lengths.Length)
            {
                int symbol = Decode(codeLengths);
                if (symbol < 16)
                {
                    lengths[index++] = (byte)symbol;
                    continue;
                }
                byte value = 0;
                int repeat;
                if (symbol == 16)
                {
                    if (index == 0) throw Corrupt("repeat with no previous length");
                    value = lengths[index - 1];
                    repeat = 3 + Bits(2);
                }
                else if (symbol == 17) repeat = 3 + Bits(3);
                else repeat = 11 + Bits(7);
                if (index + repeat > lengths.Length) throw Corrupt("too many code lengths");
                while (repeat-- > 0) lengths[index++] = value;
            }
            if (lengths[256] == 0) throw Corrupt("no end-of-block code");

            var literals = new Huffman(lengths.AsSpan(0, nlen), out left);
            if (left < 0 || (left > 0 && nlen != literals.Count[0] + literals.Count[1])) throw Corrupt("invalid literal/length code");
            var distances = new Huffman(lengths.AsSpan(nlen, ndist), out left);
            if (left < 0 || (left > 0 && ndist != distances.Count[0] + distances.Count[1])) throw Corrupt("invalid distance code");
            Codes(literals, distances);
        }

        /// <summary>Canonical Huffman code: the number of codes of each length and the symbols in code order.</summary>
        sealed class Huffman
        {
            public readonly short[] Count = new short[MaxBits + 1];
            public readonly short[] Symbol;

            /// <param name="left">0 for a complete code, above 0 when incomplete, below 0 when over-subscribed.</param>
            public Huffman(ReadOnlySpan<byte> lengths, out int left)
            {
                Symbol = new short[lengths.Length];
                foreach (byte l in lengths) Count[l]++;
                left = 1;
                if (Count[0] == lengths.Length) { left = 0; return; } // no codes: complete, but nothing decodes
                for (int len = 1; len <= MaxBits; len++)
                {
                    left = (left << 1) - Count[len];
                    if (left < 0) return;
                }
                var offsets = new short[MaxBits + 1];
                for (int len = 1; len < MaxBits; len++) offsets[len + 1] = (short)(offsets[len] + Count[len]);
                for (short s = 0; s < lengths.Length; s++)
                    if (lengths[s] != 0) Symbol[offsets[lengths[s]]++] = s;
            }
        }
    }
}
