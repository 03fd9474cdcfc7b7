using Orbisvale.Scripts;

namespace Orbisvale.App.Tests.Protocol;

public sealed class AudioConversionTests : WireTestBase
{
    private readonly QuorinAIService _client;

    public AudioConversionTests()
    {
        UseEndpoint("http://127.0.0.1:9"); // never called: conversion is local
        _client = new QuorinAIService(TestKey);
    }

    private static byte[] Wav(params byte[] pcm) => [.. new byte[44], .. pcm];

    [Fact]
    public void Pcm_after_the_header_becomes_a_one_channel_clip_scaled_by_32768()
    {
        var clip = _client.ProcessByteAudioDataToAudioClip(Wav(0x00, 0x80, 0xFF, 0x7F, 0x00, 0x00, 0x01, 0x00), "24000");

        Assert.Equal("ClipName", clip.Name);
        Assert.Equal(4, clip.Samples);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(24000, clip.Frequency);
        var samples = new float[4];
        Assert.True(clip.GetData(samples, 0));
        Assert.Equal([-1.0f, 32767f / 32768f, 0f, 1f / 32768f], samples);
    }

    [Fact]
    public void The_header_is_skipped_whatever_it_holds()
    {
        var bytes = Wav(0x10, 0x00);
        for (int i = 0; i < 44; i++)
            bytes[i] = 0x7F;

        var clip = _client.ProcessByteAudioDataToAudioClip(bytes, "44100");

        var samples = new float[1];
        clip.GetData(samples, 0);
        Assert.Equal(16f / 32768f, samples[0]);
        Assert.Equal(44100, clip.Frequency);
    }

    public static TheoryData<byte[], string, Type> BadAudio => new()
    {
        { new byte[44], "44100", typeof(ArgumentException) },           // header only
        { new byte[20], "44100", typeof(ArgumentException) },           // shorter than a header
        { new byte[45], "44100", typeof(ArgumentException) },           // one PCM byte
        { new byte[47], "44100", typeof(ArgumentException) },           // odd PCM bytes
        { new byte[48], "44.1k", typeof(FormatException) },
        { new byte[48], "", typeof(FormatException) },
        { new byte[48], "44100.0", typeof(FormatException) },
        { new byte[48], "99999999999", typeof(FormatException) },       // beyond 32 bits
        { new byte[48], "0", typeof(ArgumentOutOfRangeException) },
        { new byte[48], "-22050", typeof(ArgumentOutOfRangeException) },
    };

    [Theory]
    [MemberData(nameof(BadAudio))]
    public void Short_odd_or_badly_rated_data_fails_to_the_caller(byte[] bytes, string rate, Type expected)
    {
        var error = Record.Exception(() => _client.ProcessByteAudioDataToAudioClip(bytes, rate));

        Assert.IsAssignableFrom(expected, error);
    }
}
