using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>What every kind of enemy shares: the footstep cadence and the attack cry.</summary>
internal static class EnemySounds
{
    /// <summary>One footstep on every 26th call: the counter climbs to 25, then a random clip plays and it starts over.</summary>
    public static void Step(ref int i, ref int randomFootstep, AudioClip?[]? footSteps, AudioSource? source, GameRandom random)
    {
        if (i > 24)
        {
            int k = random.Range(0, footSteps!.Length);
            randomFootstep = k;
            source!.PlayOneShot(footSteps[k]);
            i = 0;
        }
        else i++;
    }

    /// <summary>The cry sounds once per attack; the attack-end relay re-arms it.</summary>
    public static void Cry(ref bool isAttackSP, AudioClip? s_Attack, AudioSource? source)
    {
        if (isAttackSP) return;
        source!.PlayOneShot(s_Attack);
        isAttackSP = true;
    }
}
