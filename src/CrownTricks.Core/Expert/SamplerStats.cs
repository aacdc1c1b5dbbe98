using System.Numerics;

namespace CrownTricks.Core.Expert;

/// <summary>
/// For measuring only (the bench's tournament): how close the deals an expert decision samples come to the real one.
/// Counts, summed over decisions: the unseen cards each sampled deal puts with their real holder (partner and
/// opponents apart, trumps apart), the same for a deal that keeps only to the facts (the baseline), and how the seats
/// were read against how they really play. The game never makes one.
/// </summary>
internal sealed class SamplerStats
{
    // [phase, relation]: phase 0 playouts, 1 exact search; relation 0 partner, 1 opponents.
    public long[,] Cards { get; } = new long[2, 2];

    public long[,] Right { get; } = new long[2, 2];

    public long[,] FactsRight { get; } = new long[2, 2];

    public long[] Trumps { get; } = new long[2];

    public long[] TrumpsRight { get; } = new long[2];

    public long[] FactsTrumpsRight { get; } = new long[2];

    public long[] Samples { get; } = new long[2];

    public long[] Decisions { get; } = new long[2];

    /// <summary>Samples in which every seat read as a rules player agrees with every card it played, and all samples dealt.</summary>
    public long Agreeing { get; set; }

    public long Dealt { get; set; }

    /// <summary>Decisions whose reading was dropped after the first deals.</summary>
    public long Dropped { get; set; }

    // [truly a rules player, read as one, read as sure]: seats with enough cards to be read, per decision.
    public long[,,] Reading { get; } = new long[2, 2, 2];

    // [tricks 1–3, 4–8, 9–13; decisions, the card is the rules' one, the planned seats' one, either].
    public long[,] Policy { get; } = new long[3, 4];

    public void AddPolicy(int round, CardCode played, CardCode rules, CardCode planned)
    {
        int band = round <= 3 ? 0 : round <= 8 ? 1 : 2;
        Policy[band, 0]++;
        Policy[band, 1] += played == rules ? 1 : 0;
        Policy[band, 2] += played == planned ? 1 : 0;
        Policy[band, 3] += played == rules || played == planned ? 1 : 0;
    }

    public void AddDeal(int phase, int self, ReadOnlySpan<ulong> sampled, ReadOnlySpan<ulong> facts, ReadOnlySpan<ulong> truth, int trump)
    {
        ulong trumps = SeatView.SuitMask(trump);
        Samples[phase]++;
        for (int s = 0; s < 4; s++)
        {
            if (s == self)
            {
                continue;
            }

            int rel = ((s ^ self) & 1) == 0 ? 0 : 1;
            Cards[phase, rel] += BitOperations.PopCount(truth[s]);
            Right[phase, rel] += BitOperations.PopCount(truth[s] & sampled[s]);
            FactsRight[phase, rel] += BitOperations.PopCount(truth[s] & facts[s]);
            Trumps[phase] += BitOperations.PopCount(truth[s] & trumps);
            TrumpsRight[phase] += BitOperations.PopCount(truth[s] & sampled[s] & trumps);
            FactsTrumpsRight[phase] += BitOperations.PopCount(truth[s] & facts[s] & trumps);
        }
    }

    public void Merge(SamplerStats other)
    {
        for (int p = 0; p < 2; p++)
        {
            for (int r = 0; r < 2; r++)
            {
                Cards[p, r] += other.Cards[p, r];
                Right[p, r] += other.Right[p, r];
                FactsRight[p, r] += other.FactsRight[p, r];
                for (int q = 0; q < 2; q++)
                {
                    Reading[p, r, q] += other.Reading[p, r, q];
                }
            }

            Trumps[p] += other.Trumps[p];
            TrumpsRight[p] += other.TrumpsRight[p];
            FactsTrumpsRight[p] += other.FactsTrumpsRight[p];
            Samples[p] += other.Samples[p];
            Decisions[p] += other.Decisions[p];
        }

        for (int b = 0; b < 3; b++)
        {
            for (int j = 0; j < 4; j++)
            {
                Policy[b, j] += other.Policy[b, j];
            }
        }

        Agreeing += other.Agreeing;
        Dealt += other.Dealt;
        Dropped += other.Dropped;
    }
}
