namespace Motorcade.Core;

/// <summary>Arithmetic of coin balances, which are stored as int32.</summary>
public static class Coins
{
    /// <summary>
    /// <paramref name="balance"/> + <paramref name="amount"/>, stopping at the smallest and the largest
    /// storable balance: a reward on a very large balance must not turn it negative.
    /// </summary>
    public static int Add(int balance, int amount) =>
        (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);
}
