using System.Globalization;
using Rux.Engine;

namespace Rux.Game;

/// <summary>
/// Follows digits typed on a level's keypad against <see cref="code"/>: fires once the whole code has been typed in
/// its order, or, with <see cref="firesOnWrong"/>, at the first digit that does not follow it. A wrong digit starts
/// the code over (as its first digit, when it is one). Keys report through <see cref="Press"/>; a level lists one of each kind, fed by the same keys.
/// </summary>
public sealed class CodeCheck : EventConditionChecker
{
    /// <summary>The digits, in the order they must be typed ("2719").</summary>
    [Data]
    public string code = string.Empty;

    /// <summary>Fire at a wrong digit instead of at the whole code.</summary>
    [Data]
    public bool firesOnWrong;

    /// <summary>One mark a digit of the code: the first <see cref="Typed"/> of them show, as a keypad echoes its presses.</summary>
    [Data]
    public List<GameObject> typedMarks = [];

    private int _typed;

    /// <summary>Digits of the code typed so far, in order.</summary>
    public int Typed => _typed;

    [Callable]
    public void Press(int digit)
    {
        if (code.Length == 0)
        {
            return;
        }

        Take(digit);
        for (var i = 0; i < typedMarks.Count; i++)
        {
            if (typedMarks[i].IsAlive())
            {
                typedMarks[i].SetActive(i < _typed);
            }
        }
    }

    private void Take(int digit)
    {
        if (code[_typed] == (char)('0' + digit))
        {
            _typed++;
            if (_typed < code.Length)
            {
                return;
            }

            _typed = 0;
            if (!firesOnWrong)
            {
                ConditionTrue();
            }

            return;
        }

        Engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"CodeCheck on '{GameObject.Name}': {digit} after {_typed} right"));

        // The wrong digit may itself begin the code again.
        _typed = code[0] == (char)('0' + digit) ? 1 : 0;
        if (firesOnWrong)
        {
            ConditionTrue();
        }
    }

    public override void FireEvent() => RaiseCheckerEvent();
}
