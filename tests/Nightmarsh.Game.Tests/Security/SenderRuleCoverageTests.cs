/*
 * Walks the game assembly by reflection and demands a sender rule for what members can send each
 * other. Targets lists the methods tagged with RemoteCallAttribute; one test judges the rule on
 * each, another checks that the string constants of RpcNames lead to such a method. The third does
 * the same for the byte constants of EventCodes against EventSenderRules, and also checks that the
 * remaining byte values have no rule. Failures are gathered in a list, so one run reports them
 * together.
 */
using System.Reflection;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Tests.Security;

/// <summary>Every remote-call target and every event code of the match carries a sender rule.</summary>
public class SenderRuleCoverageTests
{
    private static readonly Assembly GameAssembly = typeof(RemoteCallAttribute).Assembly;

    /// <summary>
    /// DeclaredOnly lists a method under the type that declares it, not again under each subclass.
    /// </summary>
    private static IEnumerable<(Type Type, MethodInfo Method, RemoteCallAttribute Tag)> Targets() =>
        from t in GameAssembly.GetTypes()
        from m in t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        let tag = m.GetCustomAttribute<RemoteCallAttribute>(inherit: false)
        where tag is not null
        select (t, m, tag);

    [Fact]
    public void Every_remote_call_target_names_who_may_send_it()
    {
        var targets = Targets().ToList();
        // A floor on the count, since a scan that found nothing would leave the list of failures
        // empty and pass.
        Assert.True(targets.Count >= 60, $"only {targets.Count} remote-call targets found");
        var missing = new List<string>();
        foreach (var (type, method, tag) in targets)
        {
            string where = $"{type.Name}.{method.Name}";
            // AnyMember with a reason, and Judged with a check that CheckOf finds, match no case
            // here and so add nothing.
            switch (tag.Sender)
            {
                case CallSender.Unset: missing.Add($"{where}: no sender rule"); break;
                case CallSender.AnyMember when string.IsNullOrWhiteSpace(tag.Reason): missing.Add($"{where}: any member, but no reason given"); break;
                case CallSender.Judged when RemoteCallGate.CheckOf(type, tag.Check) is null:
                    missing.Add($"{where}: judged by '{tag.Check}', which is no bool {tag.Check}(int, object?[]) of {type.Name}"); break;
            }
            if (method.IsStatic) missing.Add($"{where}: static methods are never delivered");
        }
        Assert.True(missing.Count == 0, "remote-call targets without a sound sender rule:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Every_remote_call_name_of_the_match_has_a_target_with_a_rule()
    {
        var names = typeof(RpcNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!).Distinct().ToList();
        // Matching is by method name alone, so one ruled method in some type is enough for a name.
        var targeted = Targets().Where(t => t.Tag.Sender != CallSender.Unset).Select(t => t.Method.Name).ToHashSet();
        var without = names.Where(n => !targeted.Contains(n)).ToList();
        Assert.True(without.Count == 0, "remote-call names without a ruled target: " + string.Join(", ", without));
    }

    [Fact]
    public void Every_event_code_of_the_match_has_a_rule_and_the_unused_ones_are_refused()
    {
        var codes = typeof(EventCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(byte)).Select(f => ((string)f.Name, (byte)f.GetRawConstantValue()!)).ToList();
        Assert.True(codes.Count >= 20, $"only {codes.Count} event codes found");
        var missing = new List<string>();
        foreach (var (name, code) in codes)
        {
            // Without a rule there is nothing to read Why or Sender from, so the loop goes on to
            // the next code.
            if (EventSenderRules.RuleOf(code) is not { } rule) { missing.Add($"{name} ({code}): no rule"); continue; }
            if (string.IsNullOrWhiteSpace(rule.Why)) missing.Add($"{name} ({code}): no reason");
            if (rule.Sender == EventSender.Judged && rule.Check is null) missing.Add($"{name} ({code}): judged without a check");
        }
        Assert.True(missing.Count == 0, "event codes without a rule:\n" + string.Join("\n", missing));
        // Every other byte (3, 18 and 20 among them) belongs to nobody: an event with it is refused.
        var declared = codes.Select(c => c.Item2).ToHashSet();
        // Range(0, 256) gives 0 to 255, the whole of a byte, so declared and unused codes together
        // cover each value.
        var unused = Enumerable.Range(0, 256).Select(i => (byte)i).Where(b => !declared.Contains(b)).ToList();
        Assert.Contains((byte)3, unused);
        Assert.Contains((byte)18, unused);
        Assert.Contains((byte)20, unused);
        Assert.All(unused, code => Assert.Null(EventSenderRules.RuleOf(code)));
    }
}
