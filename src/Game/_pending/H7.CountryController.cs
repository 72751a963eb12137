using Quorv.Countries;

namespace Quorv.Controllers;

// Least form of the controller's tax system.
public partial class CountryController
{
    private TaxSystem? _taxSystem;

    public TaxSystem TaxSystem => _taxSystem ??= new TaxSystem(MyCountry, this);
}
