/*
 * Evaluates arithmetic text in three stages: Tokenizer turns characters into tokens on demand,
 * Parser builds a tree of Node objects from them, and Evaluate on the root computes the result
 * from the leaves up. Parser and Tokenizer share one token of lookahead, currentToken: a parse
 * method starts with its first token already current and returns with the first token it did not
 * use. Reading only goes forward, so a tokenizer and its parser serve one text. Malformed text
 * throws while tokenizing or parsing, before any arithmetic runs.
 */
using System.Globalization;

namespace Plotforge.Core.Math;

// Note for code in the Plotforge.Core namespaces: this namespace is called "Math", so write
// System.Math (or MathF) there for the standard functions.

/// <summary>Token kinds of the expression tokenizer.</summary>
public enum Token { EOF = 0, Add = 1, Subtract = 2, Multiply = 3, Divide = 4, OpenParens = 5, CloseParens = 6, Number = 7 }

/// <summary>Raised for malformed expression text.</summary>
public sealed class SyntaxException : Exception
{
    public SyntaxException(string message) : base(message) { }
}

/// <summary>Splits expression text into tokens: the four operators, parentheses and numbers (digits and dots, en-US).</summary>
public sealed class Tokenizer
{
    public static readonly CultureInfo CULTURE = CultureInfo.GetCultureInfo("en-US");
    public const char END = '\0', ADD = '+', SUBTRACT = '-', MULTIPLY = '*', DIVIDE = '/', OPEN = '(', CLOSE = ')', DOT = '.';

    readonly TextReader reader;
    public char currentCharacter;
    public Token currentToken;
    /// <summary>
    /// Meaningful only while currentToken is Number; operator and parenthesis tokens leave the
    /// previous value in place.
    /// </summary>
    public float number;

    public Tokenizer(TextReader reader)
    {
        this.reader = reader;
        // NextToken inspects currentCharacter, so one character must be loaded first. The first
        // token is then ready for the parser, and a bad first character throws from this
        // constructor.
        NextChar();
        NextToken();
    }

    void NextChar()
    {
        int c = reader.Read();
        currentCharacter = c < 0 ? END : (char)c;
    }

    public void NextToken()
    {
        while (char.IsWhiteSpace(currentCharacter)) NextChar();
        switch (currentCharacter)
        {
            // Returns without reading on, so further calls keep giving EOF.
            case END: currentToken = Token.EOF; return;
            case ADD: NextChar(); currentToken = Token.Add; return;
            case SUBTRACT: NextChar(); currentToken = Token.Subtract; return;
            case MULTIPLY: NextChar(); currentToken = Token.Multiply; return;
            case DIVIDE: NextChar(); currentToken = Token.Divide; return;
            case OPEN: NextChar(); currentToken = Token.OpenParens; return;
            case CLOSE: NextChar(); currentToken = Token.CloseParens; return;
        }
        if (char.IsDigit(currentCharacter) || currentCharacter == DOT)
        {
            var sb = new System.Text.StringBuilder();
            // Takes the whole run of digits and dots and leaves judging it to TryParse: ".5"
            // passes, "1.2.3" is rejected as one number. Signs and exponents are not part of the
            // run, so "1e5" yields 1 and then throws on the "e".
            while (char.IsDigit(currentCharacter) || currentCharacter == DOT) { sb.Append(currentCharacter); NextChar(); }
            var text = sb.ToString();
            if (!float.TryParse(text, NumberStyles.Float, CULTURE, out number)) throw new SyntaxException($"Invalid number: {text}");
            currentToken = Token.Number;
            return;
        }
        throw new SyntaxException(string.Format(CULTURE, "Unexpected character: {0}", currentCharacter));
    }
}

/// <summary>A node of a parsed expression.</summary>
public abstract class Node { public abstract float Evaluate(); }

public sealed class NodeNumber : Node
{
    public readonly float number;
    public NodeNumber(float number) => this.number = number;
    public override float Evaluate() => number;
}

public sealed class NodeUnary : Node
{
    public readonly Node rhs;
    public readonly Func<float, float> op;
    public NodeUnary(Node rhs, Func<float, float> op) { this.rhs = rhs; this.op = op; }
    public override float Evaluate() => op(rhs.Evaluate());
}

public sealed class NodeBinary : Node
{
    public readonly Node lhs, rhs;
    public readonly Func<float, float, float> op;
    public NodeBinary(Node lhs, Node rhs, Func<float, float, float> op) { this.lhs = lhs; this.rhs = rhs; this.op = op; }
    public override float Evaluate() => op(lhs.Evaluate(), rhs.Evaluate());
}

/// <summary>Recursive-descent parser: sums of products of signed leaves (numbers or parenthesised sums), left-associative.</summary>
public sealed class Parser
{
    /// <summary>
    /// Float arithmetic does not throw: "1/0" evaluates to infinity and "0/0" to NaN.
    /// </summary>
    static readonly Func<float, float, float> add = static (a, b) => a + b, sub = static (a, b) => a - b,
        mul = static (a, b) => a * b, div = static (a, b) => a / b;
    static readonly Func<float, float> neg = static a => -a;

    readonly Tokenizer tokenizer;
    public Parser(Tokenizer tokenizer) => this.tokenizer = tokenizer;

    public Node ParseExpression()
    {
        var expr = ParseAddSubtract();
        // A complete sum may stop before the text does: "2 3" stops at the 3 and "2)" at the
        // parenthesis, and both are rejected here.
        if (tokenizer.currentToken != Token.EOF) throw new SyntaxException("Unexpected characters at end of expression");
        return expr;
    }

    Node ParseAddSubtract()
    {
        var lhs = ParseMultiplyDivide();
        while (true)
        {
            Func<float, float, float>? op = tokenizer.currentToken switch { Token.Add => add, Token.Subtract => sub, _ => null };
            if (op == null) return lhs;
            tokenizer.NextToken();
            // The tree so far becomes the left operand, so "8-3-2" is (8-3)-2 = 3. The right
            // operand is a whole product, which makes "2+3*4" equal 14.
            lhs = new NodeBinary(lhs, ParseMultiplyDivide(), op);
        }
    }

    Node ParseMultiplyDivide()
    {
        var lhs = ParseUnary();
        while (true)
        {
            Func<float, float, float>? op = tokenizer.currentToken switch { Token.Multiply => mul, Token.Divide => div, _ => null };
            if (op == null) return lhs;
            tokenizer.NextToken();
            // Folds to the left as sums do: "8/4*2" is (8/4)*2 = 4. Operands come from ParseUnary,
            // so "2*-3" is accepted and gives -6.
            lhs = new NodeBinary(lhs, ParseUnary(), op);
        }
    }

    Node ParseUnary()
    {
        // Signs may be stacked, as each one recurses: "--3" gives 3. A plus adds no node.
        if (tokenizer.currentToken == Token.Add) { tokenizer.NextToken(); return ParseUnary(); }
        if (tokenizer.currentToken == Token.Subtract) { tokenizer.NextToken(); return new NodeUnary(ParseUnary(), neg); }
        return ParseLeaf();
    }

    Node ParseLeaf()
    {
        if (tokenizer.currentToken == Token.Number)
        {
            // The number must be copied before advancing, because a following number token would
            // overwrite it.
            var node = new NodeNumber(tokenizer.number);
            tokenizer.NextToken();
            return node;
        }
        if (tokenizer.currentToken == Token.OpenParens)
        {
            tokenizer.NextToken();
            // Restarts at the lowest precedence, so parentheses can hold a full sum: "(1+2)*3"
            // gives 9.
            var node = ParseAddSubtract();
            if (tokenizer.currentToken != Token.CloseParens) throw new SyntaxException("Missing close parenthesis");
            tokenizer.NextToken();
            return node;
        }
        throw new SyntaxException("Unexpected token: " + tokenizer.currentToken);
    }
}

/// <summary>Evaluates arithmetic text (+ − * / and parentheses, 32-bit floats); throws <see cref="SyntaxException"/> on malformed text.</summary>
public static class Expression
{
    public static float Evaluate(string text)
        => new Parser(new Tokenizer(new StringReader(text ?? ""))).ParseExpression().Evaluate();
}

/// <summary>The same as <see cref="Expression.Evaluate"/>, under the name variable maths uses.</summary>
public static class ExpressionEvaluator
{
    public static float Evaluate(string text) => Expression.Evaluate(text);
}
