using System.Numerics;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Economy;

/// <summary>
/// The spin-wheel control: pieces with a label, an amount and a chance; <see cref="Spin"/> picks one with
/// probability proportional to its chance, turns the wheel clockwise with an easing-out stop on that piece,
/// ticks as each piece passes the pointer, and then calls the spin-end callback.
/// </summary>
/// <remarks>
/// The pointer stands at the top. On the unturned wheel piece 0's centre lies <see cref="firstPieceOffset"/>
/// degrees clockwise from the top; the others follow clockwise, each <see cref="PieceAngle"/> degrees further.
/// </remarks>
public sealed class SpinWheel : Behaviour
{
    private readonly List<WheelPiece> _pieces = new();

    /// <summary>The turning picture; the wheel's own object when null.</summary>
    public Transform? face;

    /// <summary>Seconds from the start of a spin to its stop.</summary>
    public float spinDuration = 5f;

    /// <summary>Whole turns made before the last part of the turn that lands on the piece.</summary>
    public int fullTurns = 5;

    /// <summary>Degrees clockwise from the top to piece 0's centre on the unturned face (where the picture puts it).</summary>
    public float firstPieceOffset;

    public AudioSource? tickSource;
    public AudioClip? tickClip;

    private Action<WheelPiece>? _onSpinEnd;
    private WheelPiece? _picked;
    private float _turn;
    private float _from;
    private float _to;
    private float _elapsed;
    private long _sector;

    public IReadOnlyList<WheelPiece> Pieces => _pieces;

    public bool IsSpinning { get; private set; }

    /// <summary>Called when a spin starts, with the piece it will stop on.</summary>
    public event Action<WheelPiece>? SpinStarted;

    /// <summary>Ticks played so far, for tests.</summary>
    public int TickCount { get; private set; }

    /// <summary>The wheel's turn in degrees (counter-clockwise positive), as drawn.</summary>
    public float Turn => _turn;

    public float PieceAngle => _pieces.Count == 0 ? 360f : 360f / _pieces.Count;

    public void SetPieces(IEnumerable<WheelPiece> pieces)
    {
        _pieces.Clear();
        foreach (var p in pieces)
        {
            p.Index = _pieces.Count;
            _pieces.Add(p);
        }
    }

    /// <summary>Where piece <paramref name="index"/>'s centre lies on the unturned wheel: degrees counter-clockwise from +x.</summary>
    public float PieceDirection(int index) => 90f - firstPieceOffset - index * PieceAngle;

    public void SetSpinEndCallback(Action<WheelPiece> callback) => _onSpinEnd = callback;

    /// <summary>The piece under the pointer now.</summary>
    public WheelPiece? PieceUnderPointer()
    {
        if (_pieces.Count == 0) return null;
        int k = (int)MathF.Round((_turn - firstPieceOffset) / PieceAngle);
        return _pieces[((k % _pieces.Count) + _pieces.Count) % _pieces.Count];
    }

    public void Spin()
    {
        if (IsSpinning || _pieces.Count == 0) return;
        _picked = _pieces[Pick(App.Random)];
        float step = PieceAngle;
        _turn = Mod(_turn, 360f);
        // Land somewhere inside the piece, not always on its centre line.
        float landing = firstPieceOffset + _picked.Index * step + (float)(App.Random.NextDouble() - 0.5) * step * 0.6f;
        float rest = Mod(_turn - landing, 360f);
        _from = _turn;
        _to = _turn - fullTurns * 360f - rest;
        _elapsed = 0;
        _sector = Sector(_turn);
        IsSpinning = true;
        SpinStarted?.Invoke(_picked);
    }

    /// <summary>A piece index with probability proportional to its chance (all equal when no chance is positive).</summary>
    internal int Pick(Random random)
    {
        double total = 0;
        foreach (var p in _pieces) total += Math.Max(0f, p.Chance);
        if (total <= 0) return random.Next(_pieces.Count);
        double x = random.NextDouble() * total;
        for (int i = 0; i < _pieces.Count; i++)
        {
            double w = Math.Max(0f, _pieces[i].Chance);
            if (x < w) return i;
            x -= w;
        }
        for (int i = _pieces.Count - 1; i >= 0; i--)
            if (_pieces[i].Chance > 0) return i;
        return 0;
    }

    protected override void OnFrame()
    {
        if (!IsSpinning) return;
        _elapsed += Time.DeltaTime;
        float p = Math.Clamp(_elapsed / spinDuration, 0f, 1f);
        float eased = 1 - MathF.Pow(1 - p, 4);
        SetTurn(_from + (_to - _from) * eased);

        long sector = Sector(_turn);
        if (sector != _sector)
        {
            _sector = sector;
            Tick();
        }

        if (p >= 1f)
        {
            IsSpinning = false;
            _onSpinEnd?.Invoke(_picked!);
        }
    }

    private void Tick()
    {
        TickCount++;
        if (tickSource != null && tickClip != null && SoundSetting.Val(Prefs) == SoundSetting.On)
            tickSource.PlayOneShot(tickClip);
    }

    private void SetTurn(float turn)
    {
        _turn = turn;
        (face ?? Transform).LocalEulerAngles = new Vector3(0, 0, Mod(turn, 360f));
    }

    // Which gap between pieces the pointer is past: changes each time a piece border passes under it.
    private long Sector(float turn) => (long)MathF.Floor((turn - firstPieceOffset + PieceAngle / 2) / PieceAngle);

    private static float Mod(float a, float m) => ((a % m) + m) % m;
}
