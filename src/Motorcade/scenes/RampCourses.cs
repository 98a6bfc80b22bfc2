namespace Motorcade.Scenes;

/// <summary>A stretch of a stunt course: a deck the car drives on, or a gap it must jump.</summary>
public enum PieceKind { Deck, Gap }

/// <summary>
/// One stretch of a course, in order from the start. A deck's surface climbs (or falls) by
/// <see cref="Rise"/> over its length; a gap has no surface and the next deck starts <see cref="Rise"/>
/// higher (negative: lower) than where the gap began. <see cref="Speed"/> is the take-off speed a ramp
/// wants, km/h (0: any speed).
/// </summary>
public sealed record Piece(PieceKind Kind, float Length, float Rise = 0f, float Width = 10f, float Speed = 0f)
{
    public static Piece Road(float length, float width = 10f) => new(PieceKind.Deck, length, 0f, width);
    public static Piece Ramp(float length, float rise, float speed, float width = 10f) => new(PieceKind.Deck, length, rise, width, speed);
    public static Piece Jump(float length, float drop = 0f) => new(PieceKind.Gap, length, -drop);
}

/// <summary>What stands on a course.</summary>
public enum ItemKind { Score, Fuel, SpeedUp, CheckPoint, Hurdle, Fan, Barrel }

/// <summary>An object of a course at a distance <see cref="Z"/> from the start and <see cref="X"/> across the road (right positive).</summary>
public sealed record Item(ItemKind Kind, float Z, float X = 0f, float Size = 0f);

/// <summary>One stunt course: its name, the instruction typed at its start, its time limit in seconds, its road and what stands on it.</summary>
public sealed record RampCourse(string Name, string Instruction, float Time, Piece[] Track, Item[] Items)
{
    /// <summary>Length of the whole road, metres.</summary>
    public float Length
    {
        get
        {
            float z = 0f;
            foreach (var p in Track) z += p.Length;
            return z;
        }
    }

    /// <summary>Where the finish stands: 30 m before the end of the road.</summary>
    public float FinishZ => Length - 30f;

    /// <summary>Height of the road's surface above the course's base at a distance (over a gap: the straight line across it).</summary>
    public float HeightAt(float z)
    {
        float start = 0f, h = 0f;
        foreach (var p in Track)
        {
            if (z <= start + p.Length) return h + p.Rise * Math.Clamp((z - start) / p.Length, 0f, 1f);
            start += p.Length;
            h += p.Rise;
        }
        return h;
    }

    /// <summary>The piece at a distance (the last piece beyond the end), and where it starts.</summary>
    public (Piece Piece, float Start) PieceAt(float z)
    {
        float start = 0f;
        for (int i = 0; i < Track.Length; i++)
        {
            if (z < start + Track[i].Length || i == Track.Length - 1) return (Track[i], start);
            start += Track[i].Length;
        }
        return (Track[^1], start);
    }
}

/// <summary>
/// The eight stunt courses, from a first jump to a long run of every trick. Each later course asks more:
/// longer and more jumps, narrower decks, hurdles to weave past, fans that blow the car back, and a tank
/// that needs filling on the way.
/// </summary>
public static class RampCourses
{
    private static Item S(float z, float x = 0f) => new(ItemKind.Score, z, x);
    private static Item F(float z, float x = 0f) => new(ItemKind.Fuel, z, x);
    private static Item B(float z, float x = 0f) => new(ItemKind.SpeedUp, z, x);
    private static Item C(float z) => new(ItemKind.CheckPoint, z);
    private static Item H(float z, float x, float width = 4f) => new(ItemKind.Hurdle, z, x, width);
    private static Item W(float z, float length) => new(ItemKind.Fan, z, 0f, length);
    private static Item R(float z, float x = 0f) => new(ItemKind.Barrel, z, x);

    private static Item[] Coins(float from, float to, float step, float x = 0f)
    {
        var list = new List<Item>();
        for (float z = from; z <= to; z += step) list.Add(S(z, x));
        return list.ToArray();
    }

    private static Item[] Join(params Item[][] parts) => parts.SelectMany(p => p).ToArray();

    public static readonly IReadOnlyList<RampCourse> All =
    [
        new("First Jump", "Hold W to drive, steer with A and D. Collect the coins and jump the gap to the finish!", 60f,
            [Piece.Road(120f), Piece.Ramp(16f, 2f, 70f), Piece.Jump(8f), Piece.Road(140f)],
            Join(Coins(40f, 110f, 14f), [S(152f), S(200f), S(230f)])),

        new("Double Hop", "Two jumps in a row. A fuel can tops up the tank; the checkpoint saves your place.", 65f,
            [Piece.Road(100f), Piece.Ramp(16f, 2.5f, 75f), Piece.Jump(10f), Piece.Road(90f), Piece.Ramp(16f, 2.5f, 75f), Piece.Jump(10f, 1f), Piece.Road(130f)],
            Join(Coins(30f, 90f, 15f), [F(160f), C(170f)], Coins(190f, 210f, 10f), [S(300f, -2f), S(330f, 2f)])),

        new("Boost Alley", "Drive over the blue pad for a speed boost, then fly the long gap.", 70f,
            [Piece.Road(150f), Piece.Ramp(20f, 3f, 90f), Piece.Jump(16f, 1f), Piece.Road(160f), Piece.Ramp(18f, 2.5f, 80f), Piece.Jump(12f), Piece.Road(180f)],
            Join([B(40f)], Coins(60f, 140f, 16f), [C(200f)], Coins(220f, 270f, 12f), [S(420f)])),

        new("Hurdle Run", "Red hurdles end the run: steer past them. Follow the coins.", 75f,
            [Piece.Road(250f), Piece.Ramp(16f, 2.5f, 75f), Piece.Jump(10f), Piece.Road(210f)],
            Join([S(40f, -2.5f), H(70f, 2.5f), S(70f, -2.5f), S(100f, 2.5f), H(125f, -2.5f), S(125f, 2.5f), S(150f, 0f),
                  H(185f, 2.5f), S(185f, -2.5f), S(220f, 0f), F(290f), C(300f)],
                 [S(320f, 2.5f), H(350f, -2.5f), S(350f, 2.5f), S(380f, 0f), H(410f, 2.5f), S(410f, -2.5f)])),

        new("Windy Gap", "Fans blow you back: push through in under 4 seconds. Knock the barrels into the finish for a bonus.", 80f,
            [Piece.Road(150f), Piece.Ramp(18f, 3f, 85f), Piece.Jump(14f, 1f), Piece.Road(160f), Piece.Ramp(18f, 2.5f, 80f), Piece.Jump(12f, 0.5f), Piece.Road(170f)],
            Join(Coins(30f, 60f, 15f), [W(80f, 30f)], Coins(120f, 140f, 10f), [C(220f), F(240f)], [W(260f, 30f)], Coins(300f, 330f, 15f),
                 [S(420f), R(505f, -1.2f), R(505f, 1.2f)])),

        new("Drop Zone", "Narrow decks drop away below you. Land straight and keep the car on the road.", 85f,
            [Piece.Road(110f, 8f), Piece.Ramp(16f, 2.5f, 80f), Piece.Jump(14f, 4f), Piece.Road(100f, 8f), Piece.Ramp(16f, 2.5f, 80f), Piece.Jump(14f, 4f),
             Piece.Road(100f, 8f), Piece.Ramp(16f, 2f, 75f), Piece.Jump(12f, 3f), Piece.Road(150f, 8f)],
            Join(Coins(30f, 100f, 14f), [C(170f), S(200f, -1.5f), H(225f, 2f, 3f), S(225f, -2f)], [F(280f), C(300f)], Coins(330f, 380f, 16f),
                 [H(420f, -2f, 3f), S(420f, 2f), S(470f)])),

        new("Sky Steps", "Climb the steps: each landing is higher than the last. Mind the fan and the hurdles.", 90f,
            [Piece.Road(130f, 9f), Piece.Ramp(20f, 4f, 90f), Piece.Jump(10f, -1f), Piece.Road(90f, 9f), Piece.Ramp(20f, 4f, 90f), Piece.Jump(10f, -1f),
             Piece.Road(120f, 9f), Piece.Ramp(18f, 3f, 85f), Piece.Jump(12f, 0f), Piece.Road(170f, 9f)],
            Join(Coins(30f, 70f, 20f), [W(90f, 25f)], [C(180f), S(200f, 2f), H(215f, -2f, 3f), S(230f)], [F(300f), C(310f)],
                 [H(340f, 2f, 3f), S(340f, -2f), S(370f)], [W(460f, 25f)], Coins(500f, 540f, 20f))),

        new("Grand Stunt", "Every trick at once on a narrow road. Refuel on the way and use the checkpoints.", 110f,
            [Piece.Road(120f, 7.5f), Piece.Ramp(18f, 3f, 85f), Piece.Jump(14f, 1f), Piece.Road(120f, 7.5f), Piece.Ramp(18f, 2.5f, 80f), Piece.Jump(12f, 3f),
             Piece.Road(140f, 7.5f), Piece.Ramp(20f, 4f, 90f), Piece.Jump(10f, -1f), Piece.Road(120f, 7.5f), Piece.Ramp(16f, 2.5f, 80f), Piece.Jump(14f, 2f),
             Piece.Road(200f, 7.5f)],
            Join(Coins(30f, 90f, 20f), [W(50f, 25f)], [C(170f), S(190f, -1.8f), H(215f, 1.8f, 3f), S(215f, -1.8f), S(240f)],
                 [F(320f), C(330f), H(350f, -1.8f, 3f), S(350f, 1.8f), W(380f, 25f), S(420f)],
                 [C(480f), F(500f), S(530f, 1.8f), H(560f, -1.8f, 3f), S(560f, 1.8f)],
                 [C(640f), S(680f), H(720f, 1.8f, 3f), S(720f, -1.8f), W(740f, 25f), R(767f, 0f)])),
    ];
}
