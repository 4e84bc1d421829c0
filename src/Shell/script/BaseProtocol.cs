/// <summary>
/// Base of the record classes of the binary data tables. <see cref="GetOrder"/> gives one row per field in
/// file order: column 0 the property name, column 1 the type name. Each field is a public read-write
/// property of that name.
/// </summary>
public abstract class BaseProtocol
{
    public abstract string[,] GetOrder();
}
