/*
 * Drives the HUD's sound: the radio playlist, slow volume ramps, the horn and voice lines, and a
 * repeating weather cycle. The track methods share MusicIndex, the playlist position they last
 * chose. StopRaining works the other way round from its name: while it is true the weather cycle
 * runs and restarts itself, and StopRainingfun clears it, also when called through StopMusic.
 * OnEnable sets the flag, so the HUD must have been enabled before EnvironmentSoundStart has any
 * weather to show.
 */
using Tankline.Engine;

namespace Tankline.Game.Hud;

/// <summary>The cab radio, the horn, the crash voice lines and the rain-and-thunder ambience.</summary>
public partial class UIManager
{
    /// <summary>Radio volume change per rendered frame during a ramp.</summary>
    public const float VolumeStep = 0.000081f;
    /// <summary>
    /// Seconds before either ramp starts to move. At VolumeStep per frame a change of 0.5 then
    /// takes about 6,170 frames, some 103 s at 60 frames a second.
    /// </summary>
    public const float VolumeRampDelay = 3f;

    public void PlayMusic()
    {
        if (TruckBGMusicSource == null) return;
        // The object being active is also what lets Update accept the next and previous track
        // keys.
        TruckBGMusicSource.Object.SetActive(true);
        TruckBGMusicSource.Play();
    }

    public void StopMusic()
    {
        TruckBGMusicSource?.Pause();
        StopRainingfun();
    }

    public void TruckMusicRandomSet()
    {
        int n = TruckBGMusicList.Count;
        // An empty playlist must leave here, since the number drawn below is used directly as a
        // list index.
        if (n == 0 || TruckBGMusicSource == null) return;
        MusicIndex = Host.Platform.RandomInt(0, n);
        TruckBGMusicSource.Clip = TruckBGMusicList[MusicIndex];
        TruckBGMusicSource.Play();
    }

    public void TruckMusicChangeNext()
    {
        int n = TruckBGMusicList.Count;
        if (n == 0 || TruckBGMusicSource == null) return;
        MusicIndex += 1;
        // Past the end it returns to the first track: with 3 tracks, index 2 becomes 3 and then 0.
        if (MusicIndex >= n) MusicIndex = 0;
        DelayChnageMusic = TruckBGMusicSource.Clip?.Length ?? 0f;
        TruckBGMusicSource.Clip = TruckBGMusicList[MusicIndex];
        TruckBGMusicSource.Play();
    }

    public void TruckMusicChangePrev()
    {
        int n = TruckBGMusicList.Count;
        if (n == 0 || TruckBGMusicSource == null) return;
        MusicIndex -= 1;
        // Stepping back from the first track gives -1, which the else branch turns into the last
        // one, index 2 of 3 tracks.
        if (MusicIndex >= 0)
        {
            DelayChnageMusic = TruckBGMusicSource.Clip?.Length ?? 0f;
            TruckBGMusicSource.Clip = TruckBGMusicList[MusicIndex];
        }
        else
        {
            MusicIndex = n - 1;
            TruckBGMusicSource.Clip = TruckBGMusicList[n - 1];
            DelayChnageMusic = TruckBGMusicSource.Clip?.Length ?? 0f;
        }
        TruckBGMusicSource.Play();
    }

    /// <summary>Index of the radio track in play (for the HUD's station label).</summary>
    public int CurrentTrackIndex => MusicIndex;

    private IEnumerator<Wait> ChnageMusic()
    {
        if (StopRaining)
        {
            yield return Wait.ForSeconds(DelayChnageMusic);
            TruckMusicChangeNext();
            yield break;
        }
        yield return Wait.NextFrame;
    }

    public void SetVolume(float value) => StartRoutine(delaySystemVolume(value));

    public void SetVolumeLow(float value) => StartRoutine(delaySystemVolumeLow(value));

    private IEnumerator<Wait> delaySystemVolume(float value)
    {
        yield return Wait.ForSeconds(VolumeRampDelay);
        // This ramp only raises: a volume already at or above the target ends it at once, and the
        // last step may pass the target by less than VolumeStep.
        while (TruckBGMusicSource != null && TruckBGMusicSource.Volume < value)
        {
            TruckBGMusicSource.Volume += VolumeStep;
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> delaySystemVolumeLow(float value)
    {
        yield return Wait.ForSeconds(VolumeRampDelay);
        while (TruckBGMusicSource != null && TruckBGMusicSource.Volume > value)
        {
            TruckBGMusicSource.Volume -= VolumeStep;
            yield return Wait.NextFrame;
        }
    }

    public void OnplayTruckHorn()
    {
        int truck = Director?.TruckIndex ?? 0;
        // Horns are listed by truck index, with 0 taken when there is no director; a truck without
        // an entry, or with a null one, stays silent.
        if (VoiceOverSource == null || truck < 0 || truck >= TruckHorn.Count || TruckHorn[truck] == null) return;
        VoiceOverSource.Clip = TruckHorn[truck];
        VoiceOverSource.Play();
    }

    public void PlayVoiceOver()
    {
        if (VoiceOverSource == null || CarVoiceOver.Count == 0) return;
        // The index is wrapped before use because it equals the count after the last line has
        // played: two lines go 0, 1, 0.
        if (voiceIndex >= CarVoiceOver.Count) voiceIndex = 0;
        VoiceOverSource.PlayOneShot(CarVoiceOver[voiceIndex]);
        voiceIndex += 1;
    }

    public void StopRainingfun()
    {
        // A cycle in progress is not cancelled but meets the cleared flag at its next check, so
        // both effects are hidden here without waiting for it.
        StopRaining = false;
        RainingPartical?.SetActive(false);
        ThunderEffect?.SetActive(false);
    }

    public void EnvironmentSoundStart() => StartRoutine(DelayEnvironmentSound());

    /// <summary>One ambience cycle of 57 s: the ambient sound at 5 s, thunder from 20 s, rain from 25 s.</summary>
    private IEnumerator<Wait> DelayEnvironmentSound()
    {
        // The previous cycle ends with its rain still showing, so a new one starts by hiding it.
        RainingPartical?.SetActive(false);

        if (StopRaining)
        {
            yield return Wait.ForSeconds(5);
            if (EnvirBGSoundList.Count > 0) (AmbienceSource ?? VoiceOverSource)?.PlayOneShot(EnvirBGSoundList[0]);
        }
        else yield return Wait.NextFrame;

        if (StopRaining) yield return Wait.ForSeconds(15);
        else yield return Wait.NextFrame;

        if (StopRaining)
        {
            ThunderEffect?.SetActive(true);
            yield return Wait.ForSeconds(5);
            // The flag may have been cleared during the 5 s wait; without this second check the
            // rain would come on after StopRainingfun had hidden it.
            if (StopRaining)
            {
                RainingPartical?.SetActive(true);
                if (StopRaining)
                {
                    // Thunder overlaps the rain for 2 s and goes off at 27 s, while the rain lasts
                    // to the cycle's end (5 + 15 + 5 + 2 + 30 = 57).
                    yield return Wait.ForSeconds(2);
                    ThunderEffect?.SetActive(false);
                    yield return Wait.ForSeconds(30);
                }
            }
        }

        if (StopRaining) EnvironmentSoundStart();
    }
}
