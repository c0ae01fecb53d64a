namespace Gale;

/// <summary>
/// The device's side of one source playing one clip. The source keeps the time itself; a voice only follows its
/// commands, so timing is the same with and without a device.
/// </summary>
internal interface IAudioVoice : IDisposable
{
    bool Loop { set; }

    void Play();

    void Pause();

    void Resume();

    void Stop();

    void Seek(float seconds);

    void SetVolume(float volume);

    /// <summary>Called every frame while the source plays, to feed the device.</summary>
    void Update();
}
