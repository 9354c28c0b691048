using System.Globalization;
using System.Text;

namespace Velmora.LevelGen;

/// <summary>
/// Writes a level plan as a layout file. The tree the game and its checkers rely on:
/// <code>
/// Level_N
///   Stands                  CheckResult (none on container levels)
///     Stands, Stands_2 …    one per stand, at (x, 0, z) on the ground
///       Stands              the pedestal: Cube (the top; local scale = footprint) and Base (the column)
///       Objs                the stand's blocks; on container levels the first stand's Objs holds the
///                           ObjectContainer and every block of the level
/// </code>
/// A bonus level is Level_N/Stands from the bonus stand template (Cube, Base, Objs/Bonus).
/// </summary>
public static class LayoutWriter
{
    public static string Write(LevelPlan level)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"// Level {level.Number}{(level.Title.Length > 0 ? ": " + level.Title : "")}. Made by tools/levels from its cycle description; do not edit by hand.");
        sb.AppendLine("{");
        sb.AppendLine($"  \"name\": \"Level_{level.Number}\",");
        if (level.Checker == CheckerKind.Bonus)
        {
            sb.AppendLine("  \"children\": [ { \"template\": \"Prefabs/BonusStand\", \"name\": \"Stands\" } ]");
            sb.AppendLine("}");
            return sb.ToString();
        }
        sb.AppendLine("  \"children\": [");
        sb.AppendLine("    {");
        sb.AppendLine("      \"name\": \"Stands\",");
        if (level.Checker == CheckerKind.CheckResult) sb.AppendLine("      \"components\": [ { \"type\": \"CheckResult\" } ],");
        sb.AppendLine("      \"children\": [");
        for (int i = 0; i < level.Stands.Count; i++)
        {
            var s = level.Stands[i];
            bool container = level.Checker == CheckerKind.ObjectContainer;
            // On container levels every block sits in the first stand's container, placed relative to that stand.
            var blocks = !container ? s.Blocks.Select(b => (Stand: s, Block: b)).ToList()
                : i == 0 ? level.Stands.SelectMany(o => o.Blocks.Select(b => (Stand: o, Block: b))).ToList()
                : [];
            sb.AppendLine("        {");
            sb.AppendLine($"          \"name\": \"{(i == 0 ? "Stands" : $"Stands_{i + 1}")}\", \"position\": {V(s.X, 0, s.Z)},");
            sb.AppendLine("          \"children\": [");
            sb.AppendLine("            { \"name\": \"Stands\", \"children\": [");
            sb.AppendLine($"              {{ \"template\": \"Prefabs/StandTop\", \"position\": {V(0, s.Top - Description.StandSlab / 2, 0)}, \"scale\": {V(s.Width, Description.StandSlab, s.Depth)} }},");
            float baseHeight = s.Top - Description.StandSlab;
            sb.AppendLine($"              {{ \"template\": \"Prefabs/StandBase\", \"position\": {V(0, baseHeight / 2, 0)}, \"scale\": {V(s.Width - 0.4f, baseHeight, s.Depth - 0.4f)} }}");
            sb.Append("            ] }");
            if (blocks.Count > 0)
            {
                sb.AppendLine(",");
                sb.AppendLine("            {");
                sb.AppendLine("              \"name\": \"Objs\",");
                if (container) sb.AppendLine("              \"components\": [ { \"type\": \"ObjectContainer\" } ],");
                sb.AppendLine("              \"children\": [");
                for (int k = 0; k < blocks.Count; k++)
                {
                    var (owner, b) = blocks[k];
                    sb.Append("                ").Append(BlockNode(b, owner.X - s.X, owner.Z - s.Z, owner.Top));
                    sb.AppendLine(k < blocks.Count - 1 ? "," : "");
                }
                sb.AppendLine("              ]");
                sb.AppendLine("            }");
            }
            else sb.AppendLine();
            sb.AppendLine("          ]");
            sb.AppendLine(i < level.Stands.Count - 1 ? "        }," : "        }");
        }
        sb.AppendLine("      ]");
        sb.AppendLine("    }");
        sb.AppendLine("  ]");
        sb.AppendLine("}");
        return sb.ToString();
    }

    static string BlockNode(Block b, float dx, float dz, float top)
    {
        var at = V(b.X + dx, top + b.Y, b.Z + dz);
        return b.Kind switch
        {
            BlockKind.Wood => $"{{ \"template\": \"Prefabs/Obstacles\", \"position\": {at} }}",
            BlockKind.Glass => $"{{ \"template\": \"Prefabs/Glass\", \"position\": {at} }}",
            BlockKind.Tnt => $"{{ \"template\": \"Prefabs/TNT\", \"position\": {at} }}",
            _ => $"{{ \"template\": \"Prefabs/Bridge\", \"position\": {at}, \"scale\": {V(b.Length, Description.PlankThickness, b.Depth)}, " +
                 $"\"components\": [ {{ \"type\": \"RigidBody\", \"Mass\": {F(PlankMass(b))} }} ] }}",
        };
    }

    /// <summary>
    /// Planks weigh 4 kg per unit of length and depth (a 0.3-thick plank a little denser than a crate), so a plank
    /// tumbles with the crates it carries instead of flying off them.
    /// </summary>
    public static float PlankMass(Block b) => MathF.Round(4f * b.Length * b.Depth, 2);

    static string V(float x, float y, float z) => $"[{F(x)}, {F(y)}, {F(z)}]";

    static string F(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
}
