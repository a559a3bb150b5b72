using System.Globalization;
using Knockdoll.Game.Flow;

namespace Knockdoll.Game.Players;

/// <summary>The invariants the handle tuning must meet for a fighter with a given number of handles.</summary>
public static class PlayerTuningCheck
{
    /// <summary>The first problem found, or none: both distance matrices at least n x n with positive entries, both flag lists at least n long.</summary>
    public static string? Problem(PlayerGeneralPropertiesAndOverrides general, int handleCount)
    {
        ArgumentNullException.ThrowIfNull(general);
        return Matrix(general.IKDistanceMatrix, nameof(general.IKDistanceMatrix), handleCount)
            ?? Matrix(general.IKDistanceMatrixCopyVelocityType, nameof(general.IKDistanceMatrixCopyVelocityType), handleCount)
            ?? Flags(general.reduceLeadingInfluenceWhenMovingTowardsFollower, nameof(general.reduceLeadingInfluenceWhenMovingTowardsFollower), handleCount)
            ?? Flags(general.switchToFollowingOnZeroDisplacement, nameof(general.switchToFollowingOnZeroDisplacement), handleCount);
    }

    private static string? Matrix(List<IKTargetMaxDistanceMagnitudeRow> matrix, string name, int n)
    {
        if (matrix.Count < n) return Invariant($"{name} has {matrix.Count} rows for {n} handles");
        for (int i = 0; i < n; i++)
        {
            var row = matrix[i].row;
            if (row.Count < n) return Invariant($"{name} row {i} has {row.Count} entries for {n} handles");
            for (int j = 0; j < n; j++)
            {
                if (!(row[j] > 0f) || !float.IsFinite(row[j])) return Invariant($"{name} [{i}][{j}] is {row[j]}; reference distances must be positive");
            }
        }
        return null;
    }

    private static string? Flags(List<bool> flags, string name, int n) =>
        flags.Count < n ? Invariant($"{name} has {flags.Count} entries for {n} handles") : null;

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
