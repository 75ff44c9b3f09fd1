/*
 * Binds native OpenAL entry points and constants that SoundCard calls directly through a static
 * using. SoundCard opens a device, makes a context on it current, then creates one source and its
 * buffers. While playing it fills, queues and unqueues those buffers, and it tears everything down
 * in reverse. The runtime binds each import at its first call, so a missing library or function
 * surfaces there as an exception, which SoundCard catches.
 */
using System.Runtime.InteropServices;

namespace Rampolux.Desktop.Window;

/// <summary>
/// The few OpenAL calls a streamed source needs, from the OpenAL Soft library that ships with
/// MonoGame. Every argument is blittable, so no call allocates or copies.
/// </summary>
static class OpenAl
{
    const string Library = "openal";

    public const int NoError = 0;
    public const int DeviceConnected = 0x313;
    public const int DeviceLatency = 0x1601;
    public const int SourceBuffer = 0x1009;
    public const int SourceState = 0x1010;
    public const int Playing = 0x1012;
    public const int BuffersProcessed = 0x1016;
    public const int FormatStereo16 = 0x1103;
    public const int DirectChannels = 0x1033;

    [DllImport(Library)] public static extern nint alcOpenDevice(nint deviceName);
    [DllImport(Library)] public static extern byte alcCloseDevice(nint device);
    [DllImport(Library)] public static extern nint alcCreateContext(nint device, nint attributes);
    [DllImport(Library)] public static extern byte alcMakeContextCurrent(nint context);
    [DllImport(Library)] public static extern void alcDestroyContext(nint context);
    /// <summary>
    /// The value is ref, not out, so a caller's preset survives when the library does not know the
    /// parameter: SoundCard passes 1 and reads an untouched 1 as connected.
    /// </summary>
    [DllImport(Library)] public static extern void alcGetIntegerv(nint device, int parameter, int size, ref int value);
    [DllImport(Library)] public static extern void alcGetInteger64vSOFT(nint device, int parameter, int size, ref long value);

    /// <summary>
    /// Reading the error also clears it, so one check after setup covers the calls before it.
    /// </summary>
    [DllImport(Library)] public static extern int alGetError();
    [DllImport(Library)] public static extern byte alIsExtensionPresent([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport(Library)] public static extern void alGenSources(int n, out uint source);
    [DllImport(Library)] public static extern void alDeleteSources(int n, ref uint source);
    [DllImport(Library)] public static extern void alGenBuffers(int n, [Out] uint[] buffers);
    [DllImport(Library)] public static extern void alDeleteBuffers(int n, uint[] buffers);
    /// <summary>
    /// The size is in bytes, not samples: 1600 shorts are passed as 3200. OpenAL copies the data
    /// before returning, so the caller may reuse its array.
    /// </summary>
    [DllImport(Library)] public static extern void alBufferData(uint buffer, int format, ref short data, int bytes, int frequency);
    [DllImport(Library)] public static extern void alSourceQueueBuffers(uint source, int n, ref uint buffers);
    [DllImport(Library)] public static extern void alSourceUnqueueBuffers(uint source, int n, ref uint buffers);
    [DllImport(Library)] public static extern void alGetSourcei(uint source, int parameter, out int value);
    [DllImport(Library)] public static extern void alSourcei(uint source, int parameter, int value);
    [DllImport(Library)] public static extern void alSourcePlay(uint source);
    [DllImport(Library)] public static extern void alSourceStop(uint source);
}
