/*
 * Gives game code one call per sound, so callers pass a position and need not know the clip or the
 * source. Most calls go through At, which moves the shared source and then plays. Footsteps are
 * driven the other way: outside code sets isWalking, and Update counts frames and picks the clip.
 * DoorHeard needs the far source that Awake guarantees, and a dropped object's sound is delayed by
 * a routine.
 */
using System.Collections;
using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// The scene's sound service. World sounds share one positional source that is moved to the
/// caller before each play; the gun and the music have their own sources; footsteps keep a
/// frame cadence while the player walks.
/// </summary>
public class SoundManager : Behaviour
{
    public bool isWalking;
    /// <summary>
    /// Frames walked since the last footstep. It is kept, not cleared, when walking stops, so the
    /// next walk carries on from the same count.
    /// </summary>
    public int i;
    public int randomFootstep;
    [Required] public AudioSource? footStepAudioSource;
    public AudioClip[] footsSteps = Array.Empty<AudioClip>();
    [Required] public AudioSource? singleAudioSource;
    /// <summary>
    /// Order matters: entry 0 is the first brick sound, entry 1 every later one and entry 2 the
    /// drop, so three clips are needed.
    /// </summary>
    public AudioClip[] brickSound = Array.Empty<AudioClip>();
    private bool isBrick1;
    public AudioClip? grabSound;
    public AudioClip? DropSound;
    public AudioClip? CabinateDoorOpenS;
    public AudioClip? CabinateDoorCloseS;
    public AudioClip? lockBreakSound;
    public AudioSource? gunAudioSource;
    public AudioClip? shot;
    public AudioClip? emptyShot;
    public AudioClip? ReloadS;
    public AudioClip? jumpScare;
    public AudioClip? draweOSound;
    public AudioClip? draweCSound;
    public AudioClip? woodOne;
    public AudioClip? woodTwo;
    public AudioClip? m_Switch;
    public AudioClip? s_Blow;
    public AudioClip? s_keys;
    public AudioClip[] bgMusic = Array.Empty<AudioClip>();
    [Required] public AudioSource? bgAudio2;
    public AudioClip? s_Crack;
    public AudioClip? s_BatchCollect;
    public AudioClip? s_DoorLock;
    public AudioClip? s_jumpScare2;
    public AudioClip? s_jumpScare3;
    public AudioClip? s_jumpScare4;
    public AudioClip? s_bolderSound;

    /// <summary>
    /// A wide-range source for sounds that must reach the player from another room (a puzzle door
    /// opening behind them). Made at start as a child when the scene supplies none.
    /// </summary>
    public AudioSource? farAudioSource;

    protected override void Awake()
    {
        if (farAudioSource != null) return;
        var far = Runtime.CreateObject("Far Sounds", Transform);
        farAudioSource = far.AddComponent<AudioSource>();
        // Linear rolloff spreads the fade over the whole span from 6 to 40, which is what lets a
        // door be heard from another room.
        farAudioSource.MinDistance = 6f;
        farAudioSource.MaxDistance = 40f;
        farAudioSource.Rolloff = AudioRolloff.Linear;
    }

    /// <summary>Plays <paramref name="clip"/> at <paramref name="soundPos"/> on the wide-range source.</summary>
    public void DoorHeard(Transform soundPos, AudioClip? clip)
    {
        var source = farAudioSource!;
        source.Transform.Position = soundPos.Position;
        source.PlayOneShot(clip!);
    }

    protected override void Update()
    {
        if (!isWalking) return;
        // Starting at 0, fifty walking frames bring the count to 50 and the next one plays a step
        // and resets it: one step every 51 frames, whatever the frame rate.
        if (i > 49)
        {
            randomFootstep = Runtime.Random.Range(0, footsSteps.Length);
            FootSteps();
            i = 0;
        }
        else i++;
    }

    /// <summary>
    /// Plays the clip Update has just chosen, so randomFootstep must be a valid index; an empty
    /// footsSteps array would throw here.
    /// </summary>
    public void FootSteps() => footStepAudioSource!.PlayOneShot(footsSteps[randomFootstep]);

    /// <summary>
    /// Position is set before the play so the clip starts at the caller's place. The "!" checks
    /// nothing at run time: a clip field left empty is passed on as null.
    /// </summary>
    private void At(Transform soundPos, AudioClip? clip)
    {
        var source = singleAudioSource!;
        source.Transform.Position = soundPos.Position;
        source.PlayOneShot(clip!);
    }

    /// <summary>
    /// The first call plays entry 0 and sets the flag; nothing in this class clears it, so later
    /// calls on this instance play entry 1.
    /// </summary>
    public void BrickSound(Transform soundPos)
    {
        if (!isBrick1)
        {
            At(soundPos, brickSound[0]);
            isBrick1 = true;
        }
        else At(soundPos, brickSound[1]);
    }

    public void BrickDropped(Transform soundPos) => At(soundPos, brickSound[2]);
    public void Grab(Transform soundPos) => At(soundPos, grabSound);

    /// <summary>
    /// Moves the shared source now but plays 0.8 seconds later, from wherever the source then
    /// stands; another world sound in between moves it.
    /// </summary>
    public void Drop(Transform soundPos)
    {
        singleAudioSource!.Transform.Position = soundPos.Position;
        StartRoutine(DropLater());
    }

    private IEnumerator DropLater()
    {
        yield return new WaitForSeconds(0.8f);
        singleAudioSource!.PlayOneShot(DropSound!);
    }

    public void MetalDoorO(Transform soundPos, AudioClip? dOpen) => At(soundPos, dOpen);
    public void LockHit(Transform soundPos) => At(soundPos, lockBreakSound);
    public void CabinateDoorO(Transform soundPos) => At(soundPos, CabinateDoorOpenS);
    public void CabinateDoorC(Transform soundPos) => At(soundPos, CabinateDoorCloseS);
    /// <summary>
    /// The gun methods ignore soundPos: the sound comes from wherever gunAudioSource is placed.
    /// </summary>
    public void GunShot(Transform soundPos) => gunAudioSource!.PlayOneShot(shot!);
    public void EmptyGunShot(Transform soundPos) => gunAudioSource!.PlayOneShot(emptyShot!);
    public void Reload(Transform soundPos) => gunAudioSource!.PlayOneShot(ReloadS!);
    public void jumScare(Transform soundPos) => At(soundPos, jumpScare);
    public void DrawerO(Transform soundPos) => At(soundPos, draweOSound);
    public void DrawerC(Transform soundPos) => At(soundPos, draweCSound);
    public void Wood1(Transform soundPos) => At(soundPos, woodOne);
    public void Wood2(Transform soundPos) => At(soundPos, woodTwo);
    public void Switch(Transform soundPos) => At(soundPos, m_Switch);
    public void Blow(Transform soundPos) => At(soundPos, s_Blow);
    public void Keys(Transform soundPos) => At(soundPos, s_keys);

    /// <summary>
    /// Needs at least one entry in bgMusic. The position is ignored, and the volume stays on
    /// bgAudio2 after the call.
    /// </summary>
    public void BGMusic(Transform soundPos, float volume)
    {
        bgAudio2!.PlayOneShot(bgMusic[0]);
        bgAudio2.Volume = volume;
    }

    public void Crack(Transform soundPos) => At(soundPos, s_Crack);
    public void BatchCollect(Transform soundPos) => At(soundPos, s_BatchCollect);
    public void DoorLocked(Transform soundPos) => At(soundPos, s_DoorLock);
    public void Jumpscare(Transform soundPos, AudioClip? audio) => At(soundPos, audio);
}
