/*
 * Holds two state graphs as JSON text in the format that AnimatorGraph.Parse reads, and hands one
 * out by name. Nothing is checked here: a misspelt state, parameter or clip shows only when the
 * text is parsed. The order of the transitions matters, because the animator takes the first one
 * whose conditions hold.
 */
namespace Haunt.Engine.Animation;

/// <summary>
/// The graphs that ship with the engine, as data: "Humanoid" for people, "Ghost" for the player's ghost.
/// A file content/animgraphs/&lt;Name&gt;.json of the same name takes their place.
/// </summary>
internal static class BuiltInGraphs
{
    /// <summary>
    /// The match is exact and case-sensitive, so "humanoid" gives null, as does any name not
    /// listed.
    /// </summary>
    public static string Json(string name) => name switch
    {
        "Humanoid" => Humanoid,
        "Ghost" => Ghost,
        _ => null,
    };

    /// <summary>
    /// Death and Rotate come first in the transitions, so they win when several triggers are set in
    /// one frame; both are final and have no way out. States such as Shoot, with neither a next nor
    /// a transition of their own, last until an any transition takes them elsewhere. IsNormal
    /// starts true, so Possessed goes back to Locomotion on the next frame unless IsNormal is
    /// cleared. Spell is a bool: SpellCast lasts while it stays true, unless another any transition
    /// takes over.
    /// </summary>
    private const string Humanoid = """
    {
      "parameters": {
        "Speed": "float", "Blend": "float", "Vertical": "float", "Horizontal": "float",
        "IsWalking": "bool", "IsNormal": "bool", "Spell": "bool",
        "Punch": "trigger", "Death": "trigger", "ButtonPushing": "trigger", "Shoot": "trigger", "Surprised": "trigger",
        "Possess": "trigger", "GetArrested": "trigger", "Point": "trigger", "Dance": "trigger", "Rotate": "trigger",
        "Fly": "trigger", "Jump": "trigger", "Push": "trigger", "Action": "trigger", "Run": "trigger"
      },
      "defaults": { "IsNormal": true },
      "start": "Locomotion",
      "fade": 0.2,
      "states": {
        "Locomotion": { "blend": "Speed", "clips": [[0, "idle"], [1, "walk"], [2.5, "run"]] },
        "Walk": { "blend": "Speed", "clips": [[0, "walk"], [1, "walk"], [2.5, "run"]] },
        "Run": { "clip": "run" },
        "Punch": { "clip": "punch", "next": "Locomotion" },
        "Death": { "clip": "death", "final": true },
        "PushButton": { "clip": "push button", "next": "Locomotion" },
        "Shoot": { "clip": "shoot" },
        "Surprised": { "clip": "surprised", "next": "Locomotion" },
        "Possessed": { "clip": "possessed" },
        "SpellCast": { "clip": "spell cast" },
        "GetArrested": { "clip": "get arrested" },
        "Point": { "clip": "point", "next": "Locomotion" },
        "Dance": { "clip": "dance" },
        "Rotate": { "clip": "rotate", "final": true },
        "Fly": { "clip": "fly" },
        "Jump": { "clip": "jump", "next": "Locomotion" },
        "Push": { "clip": "push", "next": "Locomotion" },
        "Action": { "clip": "action" }
      },
      "transitions": [
        { "from": "any", "to": "Death", "when": ["Death"], "fade": 0.1 },
        { "from": "any", "to": "Rotate", "when": ["Rotate"] },
        { "from": "any", "to": "Punch", "when": ["Punch"], "fade": 0.1 },
        { "from": "any", "to": "PushButton", "when": ["ButtonPushing"] },
        { "from": "any", "to": "Shoot", "when": ["Shoot"], "fade": 0.1 },
        { "from": "any", "to": "Surprised", "when": ["Surprised"] },
        { "from": "any", "to": "Possessed", "when": ["Possess"] },
        { "from": "any", "to": "GetArrested", "when": ["GetArrested"] },
        { "from": "any", "to": "Point", "when": ["Point"] },
        { "from": "any", "to": "Dance", "when": ["Dance"] },
        { "from": "any", "to": "Fly", "when": ["Fly"] },
        { "from": "any", "to": "Jump", "when": ["Jump"], "fade": 0.1 },
        { "from": "any", "to": "Push", "when": ["Push"] },
        { "from": "any", "to": "Action", "when": ["Action"] },
        { "from": "any", "to": "Run", "when": ["Run"] },
        { "from": "any", "to": "SpellCast", "when": ["Spell"] },
        { "from": "SpellCast", "to": "Locomotion", "when": ["!Spell"] },
        { "from": "Possessed", "to": "Locomotion", "when": ["IsNormal"] },
        { "from": "Locomotion", "to": "Walk", "when": ["IsWalking"] },
        { "from": "Walk", "to": "Locomotion", "when": ["!IsWalking"] }
      ]
    }
    """;

    /// <summary>
    /// No fade is given, so the parser's 0.2 s applies. Blend at 0 plays hover, at 1 spell cast,
    /// and values outside that range hold the nearer end. Rotate is final, so once triggered the
    /// graph does not return to Hover. Speed, Vertical and Horizontal are declared but guard and
    /// blend nothing.
    /// </summary>
    private const string Ghost = """
    {
      "parameters": { "Blend": "float", "Speed": "float", "Vertical": "float", "Horizontal": "float", "Rotate": "trigger" },
      "start": "Hover",
      "states": {
        "Hover": { "blend": "Blend", "clips": [[0, "hover"], [1, "spell cast"]] },
        "Rotate": { "clip": "rotate", "final": true }
      },
      "transitions": [ { "from": "any", "to": "Rotate", "when": ["Rotate"] } ]
    }
    """;
}
