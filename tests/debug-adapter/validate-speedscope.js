// Checks a speedscope file against the viewer's own file format schema; prints "valid" or the errors.
const fs = require('node:fs');
const path = require('node:path');
const Ajv = require('ajv');

const file = process.argv[2];
const schemaPath = path.join(path.dirname(require.resolve('speedscope/package.json')), 'dist/release/file-format-schema.json');
const ajv = new Ajv({ allErrors: true, strict: false });
const validate = ajv.compile(JSON.parse(fs.readFileSync(schemaPath, 'utf8')));
const profile = JSON.parse(fs.readFileSync(file, 'utf8'));
if (!validate(profile)) {
  console.log(ajv.errorsText(validate.errors, { separator: '\n' }));
  process.exit(1);
}
console.log('valid');
