// A record that a template fills (a map value) and that can tell when its values do not hang
// together, beyond what each field's type allows; the pack tool reports the problem at the
// record's line, the run time refuses the same record.
namespace Orchard.Engine;

public interface ITemplateRecordCheck
{
    /// <summary>What is wrong with the record, or null when nothing is.</summary>
    string? Problem();
}
