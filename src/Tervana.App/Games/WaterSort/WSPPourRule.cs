namespace Tervana.App.Games.WaterSort;

/// <summary>
/// The pour rule, in one place for the game, the hand of the lesson and the level checks: the top run of
/// a tube pours onto an empty tube or onto the same colour of one that is not full, as much as fits; a
/// tube of one colour tipped into an empty one moves nothing that matters, so it is no useful move.
/// </summary>
public static class WSPPourRule
{
    /// <summary>
    /// What the rule needs of a tube: its top colour (null when empty), how much it holds, how much the top
    /// colour's run holds, whether it holds one colour only, and its capacity.
    /// </summary>
    public readonly record struct Tube(int? Top, float Fill, float TopRun, bool OneColour, int Capacity)
    {
        /// <summary>Full once the rounded fill (ties to even) reaches the capacity.</summary>
        public bool IsFull => MathF.Round(Fill, MidpointRounding.ToEven) >= Capacity;
    }

    public static bool CanPour(Tube from, Tube to) =>
        from.Top != null && !to.IsFull && (to.Top == null || to.Top == from.Top);

    /// <summary>How much a pour moves: the top run, or as much of it as fits.</summary>
    public static float Amount(Tube from, Tube to) => MathF.Min(from.TopRun, to.Capacity - to.Fill);

    /// <summary>A pour that gets the child somewhere.</summary>
    public static bool IsUseful(Tube from, Tube to) => CanPour(from, to) && !(to.Top == null && from.OneColour);
}
