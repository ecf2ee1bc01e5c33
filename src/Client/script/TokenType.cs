/*
 * Gives the three token kinds fixed numbers, 0 to 2.
 */
namespace Zunar;

public enum TokenType
{
    Code = 0,
    Eval = 1,
    Text = 2,
}
