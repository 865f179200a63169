/*
 * Carries the outcome of an operation as a value, either success or an exception, so a caller can
 * handle failure without a try block. Both structs pair an OperationResult with their data and
 * hand that data out through callbacks: Match runs one of its two, while IfSuccess and IfError run
 * theirs or do nothing. Neither struct catches what a callback throws.
 */
namespace Corvane.Platform;

public enum OperationResult : byte
{
    /// <summary>
    /// Being the zero value, this makes default(Result) a success without an exception and
    /// default(Result&lt;T&gt;) a success holding default(T).
    /// </summary>
    Success = 0,
    Error = 1,
}

/// <summary>Outcome of an operation without a value.</summary>
public readonly struct Result
{
    private readonly Exception? _exception;
    private readonly OperationResult _result;

    private Result(Exception? exception, OperationResult result)
    {
        _exception = exception;
        _result = result;
    }

    public static Result Success => new(null, OperationResult.Success);

    public static Result Error(Exception exception) => new(exception, OperationResult.Error);

    public bool IsSuccess => _result == OperationResult.Success;

    public void Match(Action onSuccess, Action<Exception> onFailure)
    {
        switch (_result)
        {
            case OperationResult.Success: onSuccess(); break;
            case OperationResult.Error: onFailure(_exception!); break;
            // An undefined state is handed to onFailure as an argument instead of being thrown, so
            // one of the two callbacks still runs.
            default: onFailure(new ArgumentOutOfRangeException(nameof(_result), _result, null)); break;
        }
    }

    public void IfSuccess(Action action)
    {
        if (_result == OperationResult.Success) action();
    }

    public void IfError(Action<Exception> action)
    {
        if (_result == OperationResult.Error) action(_exception!);
    }
}

/// <summary>Outcome of an operation with a value.</summary>
public readonly struct Result<T>
{
    private readonly T _value;
    private readonly Exception? _exception;
    private readonly OperationResult _result;

    public Result(T value)
    {
        _value = value;
        _exception = null;
        _result = OperationResult.Success;
    }

    public Result(Exception exception)
    {
        // The value is meaningless on this path and may be null, which is why only the success
        // branches pass it on.
        _value = default!;
        _exception = exception;
        _result = OperationResult.Error;
    }

    public static Result<T> Success(T value) => new(value);

    public static Result<T> Error(Exception exception) => new(exception);

    public bool IsSuccess => _result == OperationResult.Success;

    public void Match(Action<T> onSuccess, Action<Exception> onFailure)
    {
        switch (_result)
        {
            case OperationResult.Success: onSuccess(_value); break;
            case OperationResult.Error: onFailure(_exception!); break;
            default: onFailure(new ArgumentOutOfRangeException(nameof(_result), _result, null)); break;
        }
    }

    public void IfSuccess(Action<T> action)
    {
        if (_result == OperationResult.Success) action(_value);
    }

    public void IfError(Action<Exception> action)
    {
        if (_result == OperationResult.Error) action(_exception!);
    }
}
