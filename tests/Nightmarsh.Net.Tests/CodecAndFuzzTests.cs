using System.Numerics;
using Nightmarsh.Net.Protocol;
using Nightmarsh.Net.Testing;
using Xunit.Abstractions;

namespace Nightmarsh.Net.Tests;

public class CodecAndFuzzTests(ITestOutputHelper output)
{
    private static PropertyTable Props() => new() { ["i"] = -7, ["f"] = 0.25f, ["b"] = true, ["s"] = "Fps1", ["gone"] = null };

    [Fact]
    public void Every_message_type_round_trips_byte_for_byte()
    {
        var samples = SampleMessages.OneOfEachType().ToList();
        var coveredTypes = samples.Select(m => m.Type).Distinct().Count();
        Assert.Equal(Enum.GetValues<MsgType>().Length, coveredTypes);
        foreach (var m in samples)
        {
            var bytes = Codec.Encode(m);
            var back = Codec.Decode(bytes);
            Assert.Equal(m.Type, back.Type);
            Assert.Equal(bytes, Codec.Encode(back));
        }
    }

    [Fact]
    public void Relay_fast_paths_write_what_the_full_path_would_and_refuse_what_it_would_refuse()
    {
        var w = new WireWriter();
        var targets = new int[NetLimits.MaxEventTargets];
        foreach (var m in SampleMessages.OneOfEachType())
        {
            var packet = Codec.Encode(m);
            if (m is StreamMsg s)
            {
                Assert.True(Codec.TryRelayStream(packet, 7, w, out int viewId));
                Assert.Equal(s.ViewId, viewId);
                AssertSameStream((StreamMsg)Codec.Decode(packet), 7, w.ToArray());
            }
            else if (m is RaiseEventMsg e)
            {
                Assert.True(Codec.TryRelayEvent(packet, 7, w, targets, out int count));
                Assert.Equal(Codec.Encode(new EventRelayMsg(e.Code, 7, e.Content)), w.ToArray());
                Assert.Equal(e.Targets ?? Array.Empty<int>(), count < 0 ? Array.Empty<int>() : targets[..count]);
            }
            else if (m is RpcMsg c)
            {
                Assert.True(Codec.TryRelayRpc(packet, 7, w, out int viewId, out var target));
                Assert.Equal((c.ViewId, c.Target), (viewId, target));
                Assert.Equal(Codec.Encode(new RpcRelayMsg(c.ViewId, c.Method, 7, c.Args)), w.ToArray());
            }
            else
            {
                Assert.False(Codec.TryRelayStream(packet, 7, w, out _));
                Assert.False(Codec.TryRelayEvent(packet, 7, w, targets, out _));
                Assert.False(Codec.TryRelayRpc(packet, 7, w, out _, out _));
            }
        }
        foreach (var refused in new[]
        {
            new RpcMsg(2001, "", CallTarget.All, Array.Empty<object?>()),
            new RpcMsg(2001, new string('m', NetLimits.MaxMethodNameLength + 1), CallTarget.All, Array.Empty<object?>()),
            new RpcMsg(2001, "m", CallTarget.Others, new object?[] { 1, null }),
            new RpcMsg(2001, "m", CallTarget.Others, new object?[] { new string('t', NetLimits.MaxTextValueLength + 1) }),
            new RpcMsg(2001, "m", CallTarget.Others, Enumerable.Repeat<object?>(1, NetLimits.MaxRpcArgs + 1).ToArray()),
        })
            Assert.False(Codec.TryRelayRpc(Codec.Encode(refused), 7, w, out _, out _)); // the full path answers these
        // whatever the fast path accepts, the full decoder accepts too, with the same relay
        var rng = new Random(99);
        var samples = SampleMessages.OneOfEachType().Where(m => m is StreamMsg or RaiseEventMsg or RpcMsg).Select(Codec.Encode).ToArray();
        for (int i = 0; i < 100_000; i++)
        {
            var packet = Mutate(rng, samples);
            if (Codec.TryRelayEvent(packet, 3, w, targets, out _))
            {
                var e = Assert.IsType<RaiseEventMsg>(Codec.Decode(packet));
                Assert.DoesNotContain(null, e.Content);
                Assert.Equal(Codec.Encode(new EventRelayMsg(e.Code, 3, e.Content)), w.ToArray());
            }
            if (Codec.TryRelayRpc(packet, 3, w, out int rpcView, out var rpcTarget))
            {
                var c = Assert.IsType<RpcMsg>(Codec.Decode(packet));
                Assert.Equal((c.ViewId, c.Target), (rpcView, rpcTarget));
                Assert.InRange(c.Method.Length, 1, NetLimits.MaxMethodNameLength);
                Assert.All(c.Args, a => Assert.True(a is not null and not string { Length: > NetLimits.MaxTextValueLength }));
                Assert.True(c.Args.Length <= NetLimits.MaxRpcArgs);
                Assert.Equal(Codec.Encode(new RpcRelayMsg(c.ViewId, c.Method, 3, c.Args)), w.ToArray());
            }
            if (Codec.TryRelayStream(packet, 3, w, out _))
            {
                var st = Assert.IsType<StreamMsg>(Codec.Decode(packet));
                Assert.True(float.IsFinite(st.Frame.Position.X) && st.Frame.Floats.All(float.IsFinite));
                AssertSameStream(st, 3, w.ToArray());
            }
        }
    }

    [Fact]
    public void A_remote_call_relay_read_with_the_text_table_is_read_as_decoding_reads_it_and_repeated_texts_are_shared()
    {
        var texts = new TextTable();
        var packet = Codec.Encode(new RpcRelayMsg(2001, "_changeStates", 3, new object?[] { "Injured", 1, 0.5f, true, new string('x', 200) }));
        var first = Codec.ReadRpcRelay(packet, texts);
        var second = Codec.ReadRpcRelay(packet, texts);
        Assert.Equal(packet, Codec.Encode(first));
        Assert.Same(first.Method, second.Method);
        Assert.Same(first.Args[0], second.Args[0]);
        Assert.NotSame(first.Args[4], second.Args[4]); // longer than any method name: made each time
        // whatever the decoder refuses, the table reader refuses too, and what it reads is the same
        var rng = new Random(7);
        var samples = new[] { packet };
        for (int i = 0; i < 50_000; i++)
        {
            var mutated = Mutate(rng, samples);
            Msg? decoded = null, read = null;
            try { decoded = Codec.Decode(mutated); } catch (WireFormatException) { }
            try { read = Codec.ReadRpcRelay(mutated, texts); } catch (WireFormatException) { }
            if (decoded is not RpcRelayMsg) { Assert.Null(read); continue; }
            Assert.NotNull(read);
            Assert.Equal(Codec.Encode(decoded), Codec.Encode(read!));
        }
        Assert.InRange(texts.Count, 1, TextTable.MaxTexts);
    }

    private static void AssertSameStream(StreamMsg sent, int sender, byte[] relayBytes)
    {
        var relay = Assert.IsType<StreamRelayMsg>(Codec.Decode(relayBytes));
        Assert.Equal((sent.ViewId, sender, sent.Seq), (relay.ViewId, relay.Sender, relay.Seq));
        Assert.Equal(sent.Frame.Position, relay.Frame.Position);
        Assert.Equal(sent.Frame.Rotation, relay.Frame.Rotation);
        Assert.Equal(sent.Frame.Floats, relay.Frame.Floats);
        Assert.Equal(sent.Frame.Bools, relay.Frame.Bools);
    }

    [Fact]
    public void Property_value_types_survive_the_wire()
    {
        var back = (SetRoomPropsMsg)Codec.Decode(Codec.Encode(new SetRoomPropsMsg(Props())));
        Assert.IsType<int>(back.Props["i"]);
        Assert.IsType<float>(back.Props["f"]);
        Assert.IsType<bool>(back.Props["b"]);
        Assert.IsType<string>(back.Props["s"]);
        Assert.True(back.Props.ContainsKey("gone"));
        Assert.Null(back.Props["gone"]);
    }

    [Fact]
    public void Rotation_packing_stays_within_a_small_angle()
    {
        var rng = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var q = Quaternion.Normalize(new Quaternion((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1));
            var back = Codec.UnpackRotation(Codec.PackRotation(q));
            float angle = 2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(q, back))));
            Assert.True(angle < 0.01f, $"{q} -> {back}: {angle} rad");
        }
    }

    [Fact]
    public void Stream_payload_is_compact()
    {
        var f = new StreamFrame(Vector3.One, Quaternion.Identity, new float[3], new bool[4]);
        var bytes = Codec.Encode(new StreamMsg(2001, 1, f));
        Assert.Equal(1 + 4 + 2 + 12 + 4 + 2 + 2 + 3 * 2, bytes.Length); // 33 bytes for a typical avatar sample
    }

    [Fact]
    public void Decoder_survives_random_and_mutated_packets()
    {
        int seed = Seed();
        output.WriteLine("fuzz seed " + seed + " (set NIGHTMARSH_FUZZ_SEED to try another)");
        var rng = new Random(seed);
        var samples = SampleMessages.OneOfEachType().Select(Codec.Encode).ToArray();
        int decoded = 0, refused = 0;
        for (int i = 0; i < 200_000; i++)
        {
            byte[] packet = Mutate(rng, samples);
            try
            {
                var m = Codec.Decode(packet);
                decoded++;
                Codec.Encode(m); // anything that decodes can be encoded again
            }
            catch (WireFormatException) { refused++; }
        }
        output.WriteLine($"decoded {decoded}, refused {refused}");
        Assert.True(refused > 0 && decoded > 0);
    }

    private static int Seed() => int.TryParse(Environment.GetEnvironmentVariable("NIGHTMARSH_FUZZ_SEED"), out var s) ? s : 20261223;

    internal static byte[] Mutate(Random rng, byte[][] samples)
    {
        switch (rng.Next(4))
        {
            case 0:
            {
                var b = new byte[rng.Next(0, 64)];
                rng.NextBytes(b);
                return b;
            }
            case 1:
            {
                var b = (byte[])samples[rng.Next(samples.Length)].Clone();
                int flips = rng.Next(1, 4);
                for (int k = 0; k < flips && b.Length > 0; k++) b[rng.Next(b.Length)] = (byte)rng.Next(256);
                return b;
            }
            case 2:
            {
                var s = samples[rng.Next(samples.Length)];
                return s.AsSpan(0, rng.Next(s.Length + 1)).ToArray();
            }
            default:
            {
                var s = samples[rng.Next(samples.Length)];
                var extra = new byte[rng.Next(1, 8)];
                rng.NextBytes(extra);
                return s.Concat(extra).ToArray();
            }
        }
    }

    [Fact]
    public void Running_server_survives_fuzzing_and_keeps_serving_good_clients()
    {
        int seed = Seed();
        output.WriteLine("fuzz seed " + seed + " (set NIGHTMARSH_FUZZ_SEED to try another)");
        var rng = new Random(seed);
        using var rig = new NetTestRig();
        var server = rig.StartServer();
        var good = rig.CreateRoomWith(3);
        var samples = SampleMessages.ToServer().Select(Codec.Encode).ToArray();
        var attackers = new List<RawPeer>();
        int kicked = 0;
        rig.OnStep(() =>
        {
            foreach (var a in attackers.ToArray())
            {
                a.Poll();
                if (a.Dropped) { attackers.Remove(a); kicked++; continue; }
                if (!a.Connected) continue;
                for (int k = 0; k < 3; k++) a.SendBytes(Mutate(rng, samples), rng.Next(2) == 0 ? Transport.Channel.Reliable : Transport.Channel.Stream);
            }
            while (attackers.Count < 6)
            {
                var a = new RawPeer(rig.Network, NetTestRig.DefaultAddress);
                attackers.Add(a);
                if (rng.Next(2) == 0) a.Send(new HelloMsg(Codec.ProtocolVersion, "eu", "fuzzer"));
                if (rng.Next(2) == 0) a.Send(new JoinRoomMsg("room", null, new PropertyTable()));
            }
        });
        var obj = good[0].Spawn("T", Vector3.Zero, Quaternion.Identity)!;
        for (int round = 0; round < 150; round++)
        {
            int expected = round + 1;
            good[round % 3].RaiseEvent(100, new object?[] { round });
            rig.RunUntil(() => good.All(c => rig.Recorder(c).Events.Count(e => e.Code == 100 && e.SenderActor <= 3) == expected), $"round {round} event reaches all good clients");
        }
        good[1].Rpc(obj.ViewId, "still", CallTarget.All);
        rig.RunUntil(() => rig.Recorder(good[2]).Rpcs.Any(r => r.Method == "still"), "calls still work");
        Assert.All(good, c => Assert.True(c.InRoom));
        Assert.All(good, c => Assert.Empty(rig.Recorder(c).Disconnects));
        output.WriteLine($"attackers kicked: {kicked}, rejected messages: {server.Rejected}");
        Assert.True(kicked > 0);
        Assert.DoesNotContain(rig.ServerLog, l => l.Contains("error handling"));
    }
}
