// Tests run side by side: each makes its own host, whose engine context holds its services. Tests that share one
// resource of the process say so with a collection named after it.
