using System.Buffers;
using System.Runtime.InteropServices;

namespace Vorla.Service.Wire;

/// <summary>
/// A growable byte buffer outside the managed heap, freed as soon as it is disposed: a report's
/// decoded text is large, short-lived and read once, so it does not wait for a collection.
/// </summary>
public sealed unsafe class NativeBuffer : IDisposable
{
    private byte* _data;
    private nuint _capacity;

    public NativeBuffer(long capacity)
    {
        _capacity = (nuint)Math.Max(4096, capacity);
        _data = (byte*)NativeMemory.Alloc(_capacity);
    }

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => _data is null ? default : new ReadOnlySpan<byte>(_data, Length);

    public void Append(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(new Span<byte>(_data + Length, bytes.Length));
        Length += bytes.Length;
    }

    public void Append(byte value)
    {
        Reserve(1);
        _data[Length++] = value;
    }

    private void Reserve(int more)
    {
        ObjectDisposedException.ThrowIf(_data is null, this);
        var needed = (nuint)Length + (nuint)more;
        if (needed <= _capacity)
            return;
        var capacity = Math.Max(needed, _capacity * 2);
        _data = (byte*)NativeMemory.Realloc(_data, capacity);
        _capacity = capacity;
    }

    public void Dispose()
    {
        if (_data is not null)
        {
            NativeMemory.Free(_data);
            _data = null;
        }
        GC.SuppressFinalize(this);
    }

    ~NativeBuffer() => Dispose();
}

/// <summary>A session report's fields: the decoded sessions text and the login key, when sent.</summary>
public sealed class ReportForm(NativeBuffer? sessions, string? loginKey) : IDisposable
{
    public NativeBuffer? Sessions { get; } = sessions;
    public string? LoginKey { get; } = loginKey;

    public void Dispose() => Sessions?.Dispose();
}

/// <summary>
/// Reads the field "game_sessions" of a URL-encoded session report straight from the request
/// body into one buffer of its decoded UTF-8 text: the body is never held whole, as bytes or as a
/// string, and no other copy of the value is made. The short field "login_key" is kept too (at
/// most <see cref="MAX_SMALL_VALUE"/> bytes; a longer one counts as none); other fields are skipped. The value is
/// bounded in UTF-16 code units (the measure of the client's cache), the body by the server.
/// </summary>
public static class ReportBody
{
    private const int MAX_FIELDS = 32;
    private const int MAX_KEY = 64;
    private const string FIELD = "game_sessions";
    public const string LOGIN_KEY_FIELD = "login_key";
    public const int MAX_SMALL_VALUE = 256;

    public static bool IsForm(HttpRequest request) =>
        request.ContentType is { } type && type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    /// <summary>The decoded value, or null when the body is not a form or has no such field. Throws <see cref="InvalidDataException"/> past a bound.</summary>
    public static async Task<NativeBuffer?> ReadGameSessionsAsync(HttpRequest request, int maxCodeUnits, CancellationToken cancellationToken) =>
        (await ReadReportAsync(request, maxCodeUnits, cancellationToken).ConfigureAwait(false)).Sessions;

    /// <summary>The sessions text (null when the body is not a form or has no such field) and the login key. Throws <see cref="InvalidDataException"/> past a bound.</summary>
    public static async Task<ReportForm> ReadReportAsync(HttpRequest request, int maxCodeUnits, CancellationToken cancellationToken)
    {
        if (!IsForm(request))
            return new ReportForm(null, null);
        var maxDecoded = 3L * maxCodeUnits;
        var initial = Math.Min(request.ContentLength ?? 64 * 1024, maxDecoded);
        var decoder = new Decoder(maxCodeUnits, initial);
        var chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
                decoder.Feed(chunk.AsSpan(0, read));
            return decoder.Finish();
        }
        catch
        {
            decoder.Abandon();
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private sealed class Decoder(int maxCodeUnits, long initialCapacity)
    {
        private enum Part { Key, Value, SkipValue, SmallValue }

        private readonly byte[] _small = new byte[MAX_SMALL_VALUE];
        private int _smallLength = -1;
        private string? _loginKey;

        private Part _part = Part.Key;
        private readonly byte[] _key = new byte[MAX_KEY * 3];
        private int _keyLength;
        private int _fields;
        private NativeBuffer? _value;
        private bool _valueDone;
        private long _codeUnits;

        // A percent escape split over two reads: how many hex digits are pending, and their value.
        private int _escapeDigits = -1;
        private int _escapeValue;
        private byte _escapeFirst;

        public void Feed(ReadOnlySpan<byte> input)
        {
            while (!input.IsEmpty)
            {
                if (_part == Part.Value && _escapeDigits < 0)
                {
                    // Plain runs of the value are copied at once.
                    var stop = input.IndexOfAny((byte)'%', (byte)'+', (byte)'&');
                    var run = stop < 0 ? input : input[..stop];
                    if (!run.IsEmpty)
                    {
                        Emit(run);
                        input = input[run.Length..];
                        continue;
                    }
                }
                if (_part == Part.SkipValue)
                {
                    var end = input.IndexOf((byte)'&');
                    if (end < 0)
                        return;
                    input = input[(end + 1)..];
                    StartField();
                    continue;
                }
                Step(input[0]);
                input = input[1..];
            }
        }

        private void Step(byte b)
        {
            if (_escapeDigits >= 0)
            {
                var digit = HexValue(b);
                if (digit >= 0)
                {
                    if (_escapeDigits == 0)
                        _escapeFirst = b;
                    _escapeValue = _escapeValue * 16 + digit;
                    if (++_escapeDigits == 2)
                    {
                        _escapeDigits = -1;
                        Put((byte)_escapeValue);
                    }
                    return;
                }
                // Not an escape after all: the '%' and the digit seen stand for themselves.
                FlushEscape();
            }
            switch (b)
            {
                case (byte)'&':
                    EndField();
                    StartField();
                    return;
                case (byte)'=' when _part == Part.Key:
                    _part = KeyIs(FIELD) && !_valueDone ? Part.Value
                        : KeyIs(LOGIN_KEY_FIELD) && _loginKey is null ? Part.SmallValue
                        : Part.SkipValue;
                    if (_part == Part.SmallValue)
                        _smallLength = 0;
                    if (_part == Part.Value)
                        _value = new NativeBuffer(initialCapacity);
                    return;
                case (byte)'+':
                    Put((byte)' ');
                    return;
                case (byte)'%':
                    _escapeDigits = 0;
                    _escapeValue = 0;
                    return;
                default:
                    Put(b);
                    return;
            }
        }

        private void Put(byte b)
        {
            if (_part == Part.Key)
            {
                if (_keyLength == _key.Length)
                    throw new InvalidDataException("A form key is too long.");
                _key[_keyLength++] = b;
            }
            else if (_part == Part.Value)
            {
                Emit([b]);
            }
            else if (_part == Part.SmallValue && _smallLength >= 0)
            {
                // A value longer than any key is no key: it is dropped, not cut.
                if (_smallLength == _small.Length)
                    _smallLength = -1;
                else
                    _small[_smallLength++] = b;
            }
        }

        private void Emit(ReadOnlySpan<byte> bytes)
        {
            foreach (var b in bytes)
            {
                // UTF-16 code units of the decoded UTF-8: one per leading byte, two for a four-byte sequence.
                if ((b & 0xC0) != 0x80)
                    _codeUnits += b >= 0xF0 ? 2 : 1;
            }
            if (_codeUnits > maxCodeUnits)
                throw new InvalidDataException("The reported sessions are longer than a client may send.");
            _value!.Append(bytes);
        }

        private bool KeyIs(string name)
        {
            if (_keyLength != name.Length)
                return false;
            for (var i = 0; i < name.Length; i++)
            {
                if (_key[i] != name[i])
                    return false;
            }
            return true;
        }

        private void StartField()
        {
            if (++_fields > MAX_FIELDS)
                throw new InvalidDataException("The form has too many fields.");
            _part = Part.Key;
            _keyLength = 0;
        }

        private void EndField()
        {
            FlushEscape();
            if (_part == Part.Value)
                _valueDone = true;
            if (_part == Part.SmallValue)
            {
                if (_smallLength > 0)
                    _loginKey = System.Text.Encoding.UTF8.GetString(_small, 0, _smallLength);
                _smallLength = -1;
                _part = Part.SkipValue;
            }
        }

        private void FlushEscape()
        {
            if (_escapeDigits < 0)
                return;
            var pending = _escapeDigits;
            _escapeDigits = -1;
            Put((byte)'%');
            if (pending == 1)
                Put(_escapeFirst);
        }

        public ReportForm Finish()
        {
            EndField();
            return new ReportForm(_valueDone ? _value : Abandon(), _loginKey);
        }

        public NativeBuffer? Abandon()
        {
            _value?.Dispose();
            _value = null;
            return null;
        }

        private static int HexValue(byte b) => b switch
        {
            >= (byte)'0' and <= (byte)'9' => b - '0',
            >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
            _ => -1,
        };
    }
}
